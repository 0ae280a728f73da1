namespace LuaFramework;

/// <summary>
/// Replaces files so that a crash or power loss at any moment leaves either the old content or the new
/// content under the file's name, never a half-written file and never no file: the new content is written
/// to a temporary file in the same folder, flushed to the disk, and renamed over the old file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; leftovers of a crash carry it and can be swept.</summary>
    public const string TemporarySuffix = ".tmp";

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
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None))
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
            input.CopyTo(output, BinaryFormat.StreamPieceSize);
            return true;
        });
        File.Delete(sourcePath);
    }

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
