using System.Collections;
using System.IO.Compression;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

// ZIP extraction for scripts, a few hundred entries per frame.
public partial class GameManager
{
    private const int CopyBlockBytes = 2048;

    /// <summary>Entries written between two progress reports (and frame yields).</summary>
    [LuaHide] public int indicatorStep = 300;

    /// <summary>Entries written by <see cref="UnzipWithPath"/> over the life of the controller.</summary>
    [LuaHide] public float doneCount;

    /// <summary>Entries expected: the entry count of the archive being extracted.</summary>
    [LuaHide] public int extraFileNum;

    /// <summary><see cref="doneCount"/> / <see cref="extraFileNum"/>.</summary>
    [LuaHide] public float m_unZipPercent;

    /// <summary>
    /// Extracts the archive <paramref name="ZipByte"/> (or, when null, the file <paramref name="path"/>)
    /// into the folder of <paramref name="dstPath"/> (the text before its last "/"). Entries whose
    /// names would leave that folder stop the extraction.
    /// </summary>
    public void UnzipWithPath(string path, string dstPath, byte[]? ZipByte) =>
        StartRoutine(UnzipEntries(path, dstPath, ZipByte), nameof(UnzipWithPath));

    private IEnumerator UnzipEntries(string path, string dstPath, byte[]? zipBytes)
    {
        var slash = dstPath.LastIndexOf('/');
        var directory = slash < 0 ? dstPath : dstPath[..slash];
        Log.Info("dirpath is:" + directory);

        var archive = OpenArchive(path, zipBytes);
        try
        {
            // The count of this archive is the only meaningful divisor of the progress.
            extraFileNum = archive.Entries.Count;
            foreach (var entry in archive.Entries)
            {
                UnzipFile(entry, directory);
                doneCount++;
                m_unZipPercent = extraFileNum > 0 ? doneCount / extraFileNum : 0f;
                if (doneCount % indicatorStep == 0)
                {
                    Log.Info("m_unZipPercent = " + m_unZipPercent * 100);
                    yield return WaitForEndOfFrame.Instance;
                }
            }
        }
        finally
        {
            CloseArchive(archive);
        }
    }

    private static ZipArchive OpenArchive(string path, byte[]? zipBytes)
    {
        Stream source = zipBytes is null ? File.OpenRead(path) : new MemoryStream(zipBytes, writable: false);
        try
        {
            return new ZipArchive(source, ZipArchiveMode.Read);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    private static void UnzipFile(ZipArchiveEntry entry, string directory)
    {
        if (entry.FullName.Length == 0) return;
        try
        {
            if (entry.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(ContentPathGuard.Resolve(directory, entry.FullName.TrimEnd('/')));
                return;
            }

            var target = ContentPathGuard.Resolve(directory, entry.FullName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (File.Exists(target)) File.Delete(target);
            using var input = entry.Open();
            using var output = File.Create(target);
            input.CopyTo(output, CopyBlockBytes);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException or UnsafeContentPathException)
        {
            throw new IOException($"UnzipWithPath: the entry \"{entry.FullName}\" could not be written under {directory} ({exception.Message}).", exception);
        }
    }

    private static void CloseArchive(ZipArchive archive)
    {
        try
        {
            archive.Dispose();
            GC.Collect();
        }
        catch (Exception exception)
        {
            Log.Error("UnZip Error");
            Log.Exception(exception, "UnzipWithPath");
            throw;
        }
    }
}
