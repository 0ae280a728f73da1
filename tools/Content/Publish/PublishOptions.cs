namespace Tarnvale.Content.Publish;

/// <summary>What to publish and where.</summary>
/// <param name="Builds">The StreamingAssets folders of consecutive versions, oldest first.</param>
/// <param name="OutputDirectory">The CDN's root folder (build/cdn); files go under "patch/{platform}/".</param>
/// <param name="KeyFile">The publisher's private signing key (PEM).</param>
/// <param name="AppVersion">The newest app version, for "appversion.json"; it also names the content generation.</param>
public sealed record PublishOptions(IReadOnlyList<string> Builds, string OutputDirectory, string KeyFile, string AppVersion)
{
    /// <summary>The platform folder (the CDN's platform segment).</summary>
    public string Platform { get; init; } = "android";

    /// <summary>The content generation the versions belong to; by default the app version with its last part replaced by "x".</summary>
    public string? Generation { get; init; }

    /// <summary>The app's store page, for "appversion.json".</summary>
    public string StoreUrl { get; init; } = "";

    /// <summary>"appversion.json"'s "forceupdate": older apps must update.</summary>
    public bool ForceUpdate { get; init; }

    /// <summary>"appversion.json"'s "underreview_version".</summary>
    public string UnderReviewVersion { get; init; } = "0.0.0";

    /// <summary>"serverversion.json"'s "force_equal": the local server version must equal the published one.</summary>
    public bool ServerForceEqual { get; init; }

    /// <summary>The generation folder name without its "v".</summary>
    public string GenerationName => Generation ?? (AppVersion.LastIndexOf('.') is var dot and > 0 ? AppVersion[..dot] + ".x" : AppVersion + ".x");
}
