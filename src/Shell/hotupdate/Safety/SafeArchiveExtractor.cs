using System.IO.Compression;

namespace LuaFramework;

/// <summary>
/// Unpacks a patch archive into a folder after checking every entry name with
/// <see cref="ContentPathGuard"/>, counting the bytes it inflates against <see cref="UnpackLimits"/>. All
/// names are checked before the first file is written, so a hostile archive is refused without touching
/// anything outside the folder.
/// </summary>
public static class SafeArchiveExtractor
{
    private const int BlockSize = 64 * 1024;

    /// <summary>Extracts under the limits of the running settings profile (<see cref="ContentSafetySettings.Unpack"/>).</summary>
    public static int Extract(string archivePath, string folder) => Extract(archivePath, folder, ContentSafetySettings.Unpack);

    /// <summary>
    /// Extracts <paramref name="archivePath"/> into <paramref name="folder"/>, replacing files of the same
    /// name; returns the number of files written. Throws <see cref="UnsafeContentPathException"/> for an
    /// entry that would leave the folder, <see cref="UnpackLimitException"/> for one that inflates past
    /// <paramref name="limits"/> (its partial file is removed) and <see cref="InvalidDataException"/> for a
    /// damaged archive.
    /// </summary>
    public static int Extract(string archivePath, string folder, UnpackLimits limits)
    {
        using var archive = ZipFile.OpenRead(archivePath);
        var targets = new List<(ZipArchiveEntry Entry, string Path)>(archive.Entries.Count);
        long declared = 0;
        foreach (var entry in archive.Entries)
        {
            var isFolder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
            var path = ContentPathGuard.Resolve(folder, isFolder ? entry.FullName.TrimEnd('/', '\\') : entry.FullName);
            targets.Add((entry, isFolder ? "" : path));
            // What the headers declare is checked first only because it is cheap; the inflated bytes decide.
            declared += entry.Length;
            CheckEntry(entry, entry.Length, limits);
            CheckTotal(entry, declared, limits);
        }

        Directory.CreateDirectory(folder);
        var files = 0;
        long inflated = 0;
        var block = new byte[BlockSize];
        foreach (var (entry, path) in targets)
        {
            if (path.Length == 0) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            inflated += Inflate(entry, path, block, inflated, limits);
            files++;
        }

        return files;
    }

    // Streams one entry to its file, stopping as soon as a limit is passed; returns the bytes it wrote.
    private static long Inflate(ZipArchiveEntry entry, string path, byte[] block, long inflatedBefore, UnpackLimits limits)
    {
        long written = 0;
        try
        {
            using var input = entry.Open();
            using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, BlockSize);
            int read;
            while ((read = input.Read(block, 0, block.Length)) > 0)
            {
                written += read;
                CheckEntry(entry, written, limits);
                CheckTotal(entry, inflatedBefore + written, limits);
                output.Write(block, 0, read);
            }

            return written;
        }
        catch (UnpackLimitException)
        {
            File.Delete(path);
            throw;
        }
    }

    private static void CheckEntry(ZipArchiveEntry entry, long bytes, UnpackLimits limits)
    {
        if (bytes <= limits.RatioFreeBytes) return;
        var compressed = Math.Max(1, entry.CompressedLength);
        if (bytes > compressed * limits.MaxRatio)
            throw new UnpackLimitException($"the archive entry '{entry.FullName}' inflates to more than {limits.MaxRatio} times its {entry.CompressedLength} compressed bytes (the limit for an entry over {limits.RatioFreeBytes} bytes); the archive is refused");
    }

    private static void CheckTotal(ZipArchiveEntry entry, long bytes, UnpackLimits limits)
    {
        if (bytes > limits.MaxTotalBytes)
            throw new UnpackLimitException($"the archive inflates to more than {limits.MaxTotalBytes} bytes at its entry '{entry.FullName}' (the limit for one step); the archive is refused");
    }
}
