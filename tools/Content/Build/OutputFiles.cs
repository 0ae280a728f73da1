namespace Tarnvale.Content.Build;

/// <summary>Writing and removing build outputs without leaving half-written files behind.</summary>
public static class OutputFiles
{
    /// <summary>Writes <paramref name="bytes"/> beside the target and moves it into place.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".partial";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Deletes a file the build no longer produces, and the folders it leaves empty up to <paramref name="root"/>.</summary>
    public static void Remove(string root, string path)
    {
        if (File.Exists(path)) File.Delete(path);
        var folder = Path.GetDirectoryName(path);
        var top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        while (folder is not null && Path.GetFullPath(folder).Length > top.Length && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
        {
            Directory.Delete(folder);
            folder = Path.GetDirectoryName(folder);
        }
    }
}
