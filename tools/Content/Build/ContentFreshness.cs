namespace Tarnvale.Content.Build;

/// <summary>
/// Whether the packaged content is older than the content it was built from: the check a host runs
/// before it starts from build/packaged, so that a developer's edit is never played stale.
/// Every build ends by writing its cache file, so the cache file's time is the build's time; the
/// content is newer when any file or folder under it (a deleted file changes its folder) changed
/// after that.
/// </summary>
public sealed record ContentFreshness(bool IsCurrent, string Reason)
{
    /// <summary>Compares the content folder with the output folder of its last build.</summary>
    /// <param name="contentDirectory">The content folder (content/).</param>
    /// <param name="outputDirectory">The build's output folder (build/packaged), which holds StreamingAssets/.</param>
    public static ContentFreshness Check(string contentDirectory, string outputDirectory)
    {
        var packaged = Path.Combine(outputDirectory, "StreamingAssets");
        var cache = new FileInfo(Path.Combine(outputDirectory, BuildCache.FileName));
        if (!Directory.Exists(contentDirectory)) return new(Directory.Exists(packaged), $"there is no content folder {contentDirectory} to build from");
        if (!Directory.Exists(packaged)) return new(false, $"{packaged} does not exist");
        if (!cache.Exists) return new(false, $"{outputDirectory} was not made by the content build");

        var builtAt = cache.LastWriteTimeUtc;
        var root = new DirectoryInfo(contentDirectory);
        if (root.LastWriteTimeUtc > builtAt) return new(false, $"{contentDirectory} changed after the last build");
        foreach (var entry in root.EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            if (entry.LastWriteTimeUtc > builtAt)
                return new(false, $"{Path.GetRelativePath(contentDirectory, entry.FullName).Replace('\\', '/')} changed after the last build");
        }

        return new(true, "the packaged content is up to date");
    }

    /// <summary>
    /// Builds the content when the packaged content is missing or older; returns null when it was
    /// current, else the build's result (check <see cref="BuildResult.Succeeded"/>).
    /// </summary>
    /// <param name="options">What to build.</param>
    /// <param name="builder">The builder; by default one that compiles scripts to bytecode and checks documents against the shell's components.</param>
    /// <param name="progress">Receives the build's progress.</param>
    public static BuildResult? BuildIfStale(BuildOptions options, ContentBuilder? builder = null, IBuildProgress? progress = null)
    {
        if (Check(options.ContentDirectory, options.OutputDirectory).IsCurrent) return null;
        return (builder ?? new ContentBuilder(new LuaBytecodeCompiler())).Build(options, progress);
    }
}
