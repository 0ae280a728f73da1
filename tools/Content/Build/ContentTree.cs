namespace Tarnvale.Content.Build;

/// <summary>
/// The files of one top-level folder of the content (assets/, lua/, scenes/, resources/), in ordinal
/// order of their relative paths so that every build sees them the same way. Hidden files and
/// folders (a name starting with '.') and editor leftovers ("~" endings) are skipped.
/// </summary>
public static class ContentTree
{
    /// <summary>The files under <paramref name="folder"/> of the content, or none when it does not exist.</summary>
    public static IReadOnlyList<ContentFile> Scan(string contentDirectory, string folder)
    {
        var root = Path.Combine(contentDirectory, folder);
        if (!Directory.Exists(root)) return [];
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(path => !IsHidden(Path.GetRelativePath(contentDirectory, path)))
            .Select(path => ContentFile.Read(contentDirectory, path))
            .OrderBy(f => f.RelativePath, StringComparer.Ordinal)
            .ToList();
    }

    private static bool IsHidden(string relative) =>
        relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Any(part => part.StartsWith('.') || part.EndsWith('~'));
}
