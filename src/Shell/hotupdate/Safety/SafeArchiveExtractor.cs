using System.IO.Compression;

namespace LuaFramework;

/// <summary>
/// Unpacks a patch archive into a folder after checking every entry name with
/// <see cref="ContentPathGuard"/>. All names are checked before the first file is written, so a hostile
/// archive is refused without touching anything.
/// </summary>
public static class SafeArchiveExtractor
{
    /// <summary>
    /// Extracts <paramref name="archivePath"/> into <paramref name="folder"/>, replacing files of the same
    /// name; returns the number of files written. Throws <see cref="UnsafeContentPathException"/> for an
    /// entry that would leave the folder and <see cref="InvalidDataException"/> for a damaged archive.
    /// </summary>
    public static int Extract(string archivePath, string folder)
    {
        using var archive = ZipFile.OpenRead(archivePath);
        var targets = new List<(ZipArchiveEntry Entry, string Path)>(archive.Entries.Count);
        foreach (var entry in archive.Entries)
        {
            var isFolder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
            var path = ContentPathGuard.Resolve(folder, isFolder ? entry.FullName.TrimEnd('/', '\\') : entry.FullName);
            targets.Add((entry, isFolder ? "" : path));
        }

        Directory.CreateDirectory(folder);
        var files = 0;
        foreach (var (entry, path) in targets)
        {
            if (path.Length == 0) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            entry.ExtractToFile(path, overwrite: true);
            files++;
        }

        return files;
    }
}
