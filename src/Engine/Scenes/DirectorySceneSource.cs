namespace Tarnvale.Engine.Scenes;

/// <summary>
/// Scenes stored as "{name}.json" files under a folder of the packaged content, found by path
/// relative to that folder ("Scenes/reload") or by file name anywhere below it ("reload").
/// </summary>
public sealed class DirectorySceneSource(string root) : ISceneSource
{
    public string Root { get; } = Path.GetFullPath(root);

    public string? TryRead(string nameOrPath)
    {
        if (!Directory.Exists(Root)) return null;
        var relative = nameOrPath.Replace('\\', '/').TrimStart('/');
        if (relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) relative = relative[..^5];
        var direct = Path.GetFullPath(Path.Combine(Root, relative + ".json"));
        // A scene name never reaches outside the content folder.
        if (!direct.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(direct)) return File.ReadAllText(direct);
        if (relative.Contains('/')) return null;
        var match = Directory.EnumerateFiles(Root, relative + ".json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
        return match is null ? null : File.ReadAllText(match);
    }
}
