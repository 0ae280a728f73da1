using Tarnvale.Content.Versions;

namespace Tarnvale.Content.Publish;

/// <summary>
/// Whether the CDN folder still publishes what the content folder keeps: a host that serves build/cdn
/// for local runs republishes the version chain when any content file changed after the last publish,
/// so the hot update a developer plays is never made from stale builds.
/// </summary>
public static class PublishFreshness
{
    /// <summary>True when the chain published in <paramref name="cdnDirectory"/> is newer than every file of <paramref name="contentDirectory"/>.</summary>
    public static bool IsCurrent(string contentDirectory, string cdnDirectory, string platform = "android")
    {
        var lists = Directory.Exists(Path.Combine(cdnDirectory, "patch", platform))
            ? Directory.GetFiles(Path.Combine(cdnDirectory, "patch", platform), "version.manifest", SearchOption.AllDirectories)
            : [];
        if (lists.Length == 0) return false;
        var publishedAt = lists.Min(File.GetLastWriteTimeUtc);
        var root = new DirectoryInfo(contentDirectory);
        return root.Exists && root.LastWriteTimeUtc <= publishedAt
            && root.EnumerateFileSystemInfos("*", SearchOption.AllDirectories).All(e => e.LastWriteTimeUtc <= publishedAt);
    }

    /// <summary>
    /// Builds and publishes every version of <paramref name="contentDirectory"/> with its "versions/publish.json",
    /// for each platform folder it names (by default those the players read), when a published chain is
    /// missing or older; returns the last platform's result, or null when all were current. A content folder
    /// without versions or without publish settings is left alone.
    /// </summary>
    public static PublishResult? PublishIfStale(string contentDirectory, string buildsDirectory, string cdnDirectory, Action<string>? progress = null)
    {
        var settings = PublishSettingsFile.Read(Path.Combine(contentDirectory, ContentVersions.FolderName, ContentVersions.PublishSettings));
        if (settings?.Key is null) return null;
        var platforms = PlayerPlatforms.Parse(settings.Platform);
        if (platforms.All(platform => IsCurrent(contentDirectory, cdnDirectory, platform))) return null;
        var builds = new ContentVersions(contentDirectory).BuildAll(buildsDirectory, progress);
        PublishResult? result = null;
        foreach (var platform in platforms)
        {
            result = new Publisher(new PublishOptions(builds, cdnDirectory, settings.Key, settings.AppVersion)
            {
                Platform = platform,
                StoreUrl = settings.StoreUrl ?? "",
            }).Publish(progress);
        }

        return result;
    }
}
