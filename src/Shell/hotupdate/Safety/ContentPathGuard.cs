namespace LuaFramework;

/// <summary>
/// Turns a relative path taken from downloaded content (an archive entry, a manifest line) into a path
/// inside a given folder, or refuses it. Refused: empty paths, rooted paths, drive letters, ".." segments
/// and control characters. Both '/' and '\' count as separators, whatever the platform, because the
/// content is made on one platform and applied on another.
/// </summary>
public static class ContentPathGuard
{
    private static readonly char[] Separators = ['/', '\\'];

    /// <summary>
    /// The full path of <paramref name="relativePath"/> under <paramref name="folder"/>. Throws
    /// <see cref="UnsafeContentPathException"/> when the path could leave the folder.
    /// </summary>
    public static string Resolve(string folder, string relativePath)
    {
        var reason = Check(relativePath);
        if (reason is not null) throw new UnsafeContentPathException(relativePath, reason);

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var normalised = string.Join(Path.DirectorySeparatorChar, relativePath.Split(Separators, StringSplitOptions.RemoveEmptyEntries));
        var full = Path.GetFullPath(Path.Combine(root, normalised));
        // The checks above already exclude every way out; this one keeps it so if they ever miss a case.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new UnsafeContentPathException(relativePath, "it resolves outside the folder");
        return full;
    }

    /// <summary>Throws <see cref="UnsafeContentPathException"/> unless <paramref name="relativePath"/> stays inside any folder it is resolved against.</summary>
    public static void RequireSafe(string relativePath)
    {
        var reason = Check(relativePath);
        if (reason is not null) throw new UnsafeContentPathException(relativePath, reason);
    }

    /// <summary>True when <paramref name="relativePath"/> stays inside any folder it is resolved against.</summary>
    public static bool IsSafe(string relativePath) => Check(relativePath) is null;

    /// <summary>Why the path is refused, or null when it is safe.</summary>
    private static string? Check(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) return "it is empty";
        if (relativePath.Any(char.IsControl)) return "it contains control characters";
        if (relativePath[0] is '/' or '\\') return "it is rooted";
        if (relativePath.Length >= 2 && relativePath[1] == ':' && char.IsAsciiLetter(relativePath[0])) return "it starts with a drive letter";
        if (Path.IsPathRooted(relativePath)) return "it is rooted";

        var segments = relativePath.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return "it names no file";
        foreach (var segment in segments)
        {
            if (segment.Trim() == "..") return "it contains a '..' segment";
            // Windows reads "a:b" as a stream of a, and "x:" segments as drives: neither belongs in content.
            if (segment.Contains(':')) return "it contains ':'";
        }

        return null;
    }
}
