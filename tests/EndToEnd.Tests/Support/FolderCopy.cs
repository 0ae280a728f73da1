namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>Copies of the built programs and the sample's folders, for a test to run or change on its own.</summary>
public static class FolderCopy
{
    /// <summary>
    /// Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>. A file
    /// that goes between the listing and its copy is left out: tests running beside this one put their own
    /// settings profiles beside the built app for the length of a run, and none of them is this copy's.
    /// </summary>
    public static void CopyTree(string from, string to) => CopyTree(from, to, []);

    /// <summary>
    /// Copies the app's build folder without the folders a <c>dotnet publish -r RID</c> builds into beneath it
    /// (one per publish profile): the player's publish test rewrites them while other tests copy the app.
    /// </summary>
    public static void CopyBuiltApp(string from, string to)
    {
        var profiles = Path.Combine(Repository.Root, "src", "App", "Properties", "PublishProfiles");
        CopyTree(from, to, [.. Directory.EnumerateFiles(profiles, "*.pubxml").Select(Path.GetFileNameWithoutExtension).OfType<string>()]);
    }

    private static void CopyTree(string from, string to, IReadOnlyCollection<string> leftOutFolders)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            var top = relative.Split(Path.DirectorySeparatorChar)[0];
            if (top != relative && leftOutFolders.Contains(top)) continue;
            var target = Path.Combine(to, relative);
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
