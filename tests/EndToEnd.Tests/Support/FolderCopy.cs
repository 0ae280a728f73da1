namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>Copies of the built programs and the sample's folders, for a test to run or change on its own.</summary>
public static class FolderCopy
{
    /// <summary>
    /// Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>. A file
    /// that goes between the listing and its copy is left out: tests running beside this one put their own
    /// settings profiles beside the built app for the length of a run, and none of them is this copy's.
    /// </summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            try
            {
                File.Copy(file, target, overwrite: true);
            }
            catch (FileNotFoundException) when (!File.Exists(file))
            {
            }
        }
    }
}
