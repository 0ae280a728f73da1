using System.IO.Compression;

namespace Tarnvale.Platform.Desktop.Activity;

/// <summary>
/// Unpacks a ZIP archive into a folder, refusing any entry whose name would land outside it
/// ("..", rooted names, drive letters): such an archive fails before a single file is written.
/// </summary>
public static class SafeZipExtractor
{
    /// <summary>Extracts every entry, overwriting files; returns the number of files written.</summary>
    public static int Extract(string archivePath, string destination)
    {
        var root = Path.GetFullPath(destination);
        using var archive = ZipFile.OpenRead(archivePath);
        var targets = new List<(ZipArchiveEntry Entry, string Path)>();
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            if (name.Length == 0 || name.StartsWith('/') || (name.Length > 1 && name[1] == ':') || name.Split('/').Contains(".."))
                throw new InvalidDataException($"archive entry '{entry.FullName}' points outside the unpack folder");
            var target = Path.GetFullPath(Path.Combine(root, name));
            if (!target.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"archive entry '{entry.FullName}' points outside the unpack folder");
            targets.Add((entry, target));
        }

        var files = 0;
        foreach (var (entry, target) in targets)
        {
            if (entry.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: true);
            files++;
        }

        return files;
    }
}
