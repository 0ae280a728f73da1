namespace Tarnvale.App;

/// <summary>
/// The folders of a development checkout, when the app runs from one: the content source, the
/// packaged build and the published CDN. A shipped build has no checkout around it.
/// </summary>
public sealed record RepositoryLayout(string Root)
{
    public string Content => Path.Combine(Root, "content");

    public string BuildOutput => Path.Combine(Root, "build", "packaged");

    public string PackagedContent => Path.Combine(BuildOutput, "StreamingAssets");

    public string PublishedCdn => Path.Combine(Root, "build", "cdn");

    /// <summary>The sample CDN files that stand in until something is published.</summary>
    public string SampleCdn => Path.Combine(Content, "cdn");

    public string Settings => Path.Combine(Content, "settings");

    /// <summary>The checkout the executable was built in, or null for a shipped build.</summary>
    public static RepositoryLayout? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return new RepositoryLayout(dir.FullName);
        }

        return null;
    }
}
