using System.Text.RegularExpressions;

namespace Tarnvale.Engine.Storage;

/// <summary>
/// Replaces files so that a crash or power loss at any moment leaves either the old content or the new
/// content under the file's name, never a half-written file and never no file: the new content is written
/// to a temporary file in the same folder, flushed to the disk, and renamed over the old file. Each write
/// has its own randomly named temporary file, so two writers never share one and a leftover of a crash is
/// never taken for a write in progress; <see cref="RemoveLeftovers(string)"/> sweeps them.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Suffix of the temporary files; leftovers of a crash carry it and can be swept.</summary>
    public const string TemporarySuffix = ".tmp";

    private const int CopyBufferSize = 64 * 1024;

    /// <summary>
    /// A fresh temporary path in the folder of <paramref name="targetPath"/>, so that the final rename stays
    /// on one file system.
    /// </summary>
    public static string TemporaryPathFor(string targetPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(targetPath)) ?? throw new ArgumentException($"'{targetPath}' has no folder.", nameof(targetPath));
        return Path.Combine(folder, $".{Path.GetFileName(targetPath)}.{Path.GetRandomFileName()}{TemporarySuffix}");
    }

    /// <summary>
    /// Writes a new file through <paramref name="write"/> and renames it over <paramref name="targetPath"/>
    /// when <paramref name="write"/> returns true. When it returns false or throws, the temporary file is
    /// removed and the target is left exactly as it was. Returns what <paramref name="write"/> returned.
    /// </summary>
    public static bool Replace(string targetPath, Func<FileStream, bool> write)
    {
        var temporary = TemporaryPathFor(targetPath);
        try
        {
            bool keep;
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, 64 * 1024, FileOptions.None))
            {
                keep = write(stream);
                if (keep) stream.Flush(flushToDisk: true);
            }

            if (!keep)
            {
                File.Delete(temporary);
                return false;
            }

            File.Move(temporary, targetPath, overwrite: true);
            return true;
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/> atomically, creating its folder.</summary>
    /// <exception cref="IOException">The disk refused the write; the old file, if any, is unchanged.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var bytes = content.ToArray();
        Replace(fullPath, stream =>
        {
            stream.Write(bytes);
            return true;
        });
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 (without a byte-order mark) to <paramref name="path"/> atomically.</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Moves <paramref name="sourcePath"/> over <paramref name="targetPath"/> atomically. A source in
    /// another folder is first copied beside the target and flushed, since a rename across file systems
    /// is not atomic; the source is removed afterwards.
    /// </summary>
    public static void MoveOver(string sourcePath, string targetPath)
    {
        var sourceFolder = Path.GetDirectoryName(Path.GetFullPath(sourcePath));
        var targetFolder = Path.GetDirectoryName(Path.GetFullPath(targetPath));
        if (string.Equals(sourceFolder, targetFolder, StringComparison.Ordinal))
        {
            using (var stream = new FileStream(sourcePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read)) stream.Flush(flushToDisk: true);
            File.Move(sourcePath, targetPath, overwrite: true);
            return;
        }

        Replace(targetPath, output =>
        {
            using var input = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            input.CopyTo(output, CopyBufferSize);
            return true;
        });
        File.Delete(sourcePath);
    }

    /// <summary>
    /// Deletes the temporary files that a crash left in <paramref name="folder"/> and its subfolders (only
    /// names of the form <see cref="TemporaryPathFor"/> makes); returns how many it removed.
    /// </summary>
    public static int RemoveLeftovers(string folder) => RemoveLeftovers(folder, "." + "*" + TemporarySuffix, SearchOption.AllDirectories);

    /// <summary>Deletes the temporary files that a crash left while replacing <paramref name="targetPath"/>; returns how many it removed.</summary>
    public static int RemoveLeftoversOf(string targetPath)
    {
        var fullPath = Path.GetFullPath(targetPath);
        var folder = Path.GetDirectoryName(fullPath);
        return folder is null ? 0 : RemoveLeftovers(folder, $".{Path.GetFileName(fullPath)}.*{TemporarySuffix}", SearchOption.TopDirectoryOnly);
    }

    private static int RemoveLeftovers(string folder, string pattern, SearchOption scope)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder, pattern, scope))
        {
            if (!LeftoverName().IsMatch(Path.GetFileName(path))) continue;
            TryDelete(path);
            removed++;
        }

        return removed;
    }

    [GeneratedRegex(@"^\..+\.[a-z0-9]{8}\.[a-z0-9]{3}\.tmp$")]
    private static partial Regex LeftoverName();

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
