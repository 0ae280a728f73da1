using System.IO.Compression;

namespace LuaFramework;

/// <summary>
/// Whether the disk has room for a step before anything is changed: for the rest of a download, and for
/// unpacking and applying an archive.
/// </summary>
public static class DiskSpaceCheck
{
    /// <summary>Room kept free beyond what a step needs, for the log, settings and the file system's own use.</summary>
    public const long Margin = 4L * 1024 * 1024;

    /// <summary>The free bytes of the volume that holds <paramref name="folder"/> (or its nearest existing parent).</summary>
    public static long FreeBytes(string folder)
    {
        var path = Path.GetFullPath(folder);
        while (!Directory.Exists(path) && Path.GetDirectoryName(path) is { } parent) path = parent;
        return new DriveInfo(path).AvailableFreeSpace;
    }

    /// <summary>Null when <paramref name="needed"/> bytes fit into <paramref name="folder"/>, else the reason for the log.</summary>
    public static string? ForDownload(string folder, long needed, Func<string, long> freeSpace)
    {
        var free = freeSpace(folder);
        return free >= needed + Margin ? null : Shortage("download the update", needed + Margin, free, folder);
    }

    /// <summary>
    /// Null when the archive can be unpacked into <paramref name="unpackFolder"/> and its files applied to
    /// <paramref name="dataFolder"/>, else the reason. Unpacking needs the archive's uncompressed size;
    /// applying needs room for the largest file twice (a patch output and its copy beside the target)
    /// plus every file the archive adds.
    /// </summary>
    public static string? ForApplying(string archivePath, string unpackFolder, string dataFolder, Func<string, long> freeSpace)
    {
        long unpacked = 0, largest = 0;
        using (var archive = ZipFile.OpenRead(archivePath))
        {
            foreach (var entry in archive.Entries)
            {
                unpacked += entry.Length;
                largest = Math.Max(largest, entry.Length);
            }
        }

        largest = Math.Max(largest, LargestFile(dataFolder));
        var unpackFree = freeSpace(unpackFolder);
        var dataFree = freeSpace(dataFolder);
        var need = unpacked + largest + Margin;
        // Equal free counts mean one volume holds both folders, which then needs room for both.
        if (unpackFree == dataFree)
            return unpackFree >= 2 * need - Margin ? null : Shortage("unpack and apply the update", 2 * need - Margin, unpackFree, unpackFolder);
        if (unpackFree < need) return Shortage("unpack the update", need, unpackFree, unpackFolder);
        return dataFree >= need ? null : Shortage("apply the update", need, dataFree, dataFolder);
    }

    private static long LargestFile(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => new FileInfo(f).Length).DefaultIfEmpty(0).Max() : 0;

    private static string Shortage(string what, long needed, long free, string folder) =>
        $"Not enough free disk to {what}: {needed / 1048576.0:0.0} MiB needed, {free / 1048576.0:0.0} MiB free at {folder}. Free some space and start the game again.";
}
