namespace Tarnvale.Content.Build;

/// <summary>What to build: the content folder, where the packaged content goes, and the profile.</summary>
/// <param name="ContentDirectory">The game's source content (assets/, lua/, scenes/, resources/, build.json).</param>
/// <param name="OutputDirectory">The build's output; the app's content is written to its "StreamingAssets" folder.</param>
/// <param name="Profile">The build profile of "build.json" to use; null for "release".</param>
public sealed record BuildOptions(string ContentDirectory, string OutputDirectory, string? Profile = null)
{
    /// <summary>The profile used when none is named.</summary>
    public const string DefaultProfile = "release";

    /// <summary>The folder the app ships as its packaged content.</summary>
    public string PackagedDirectory => Path.Combine(OutputDirectory, "StreamingAssets");
}
