namespace Tarnvale.Content.Publish;

/// <summary>
/// The CDN platform folders the players read: the Linux and Windows players ask for "android" content,
/// the macOS player for "ios" (what the shell's platform query answers on each), so content is published
/// for both unless a publish names its own.
/// </summary>
public static class PlayerPlatforms
{
    /// <summary>The folders published when none are named.</summary>
    public static IReadOnlyList<string> Default { get; } = ["android", "ios"];

    /// <summary>Reads "android", "android,ios" or nothing (the default); each name is one plain folder name.</summary>
    /// <exception cref="PublishException">A name is empty or could leave the "patch" folder.</exception>
    public static IReadOnlyList<string> Parse(string? names)
    {
        if (string.IsNullOrWhiteSpace(names)) return Default;
        var platforms = names.Split(',', StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal).ToArray();
        foreach (var platform in platforms)
        {
            if (platform.Length == 0 || platform is "." or ".." || platform.IndexOfAny(['/', '\\', ':']) >= 0 || platform.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new PublishException($"'{platform}' is not a platform folder name: give plain names such as android or ios, separated by commas");
        }

        return platforms;
    }
}
