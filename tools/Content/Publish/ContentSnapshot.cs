namespace Tarnvale.Content.Publish;

/// <summary>One built version of the packaged content: its version text and its files by relative path ('/' separators).</summary>
public sealed class ContentSnapshot
{
    private ContentSnapshot(string root, string version, IReadOnlyDictionary<string, string> files)
    {
        Root = root;
        Version = version;
        Files = files;
    }

    /// <summary>The build's StreamingAssets folder.</summary>
    public string Root { get; }

    /// <summary>The whole text of its "version.txt".</summary>
    public string Version { get; }

    /// <summary>Relative path to full path, for every file of the build.</summary>
    public IReadOnlyDictionary<string, string> Files { get; }

    /// <summary>Reads a build folder; a folder without "version.txt" is not a build and is refused with a hint.</summary>
    public static ContentSnapshot Read(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new PublishException($"The build '{folder}' does not exist; give the StreamingAssets folder of a 'content build'.");
        var versionFile = Path.Combine(root, "version.txt");
        if (!File.Exists(versionFile)) throw new PublishException($"'{folder}' has no version.txt, so it is not the StreamingAssets folder of a content build.");
        var version = File.ReadAllText(versionFile);
        if (version.Length == 0 || version.Any(c => char.IsControl(c) || c == '|' || c == '/' || c == '\\'))
            throw new PublishException($"The version '{version}' of '{folder}' cannot name a patch archive: it must be one line without '|', '/' or '\\'.");

        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Contains('|')) throw new PublishException($"The file '{relative}' of '{folder}' has a '|' in its name, which the update list cannot carry.");
            files[relative] = path;
        }

        return new ContentSnapshot(root, version, files);
    }
}
