/*
 * Loads the sample hero for the skeleton tests: Folder locates the content directory, Data parses
 * the JSON there and attaches the image bytes, and Asset wraps a newly read copy on each call.
 */
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Formats;
using Tarnvale.Skeletal.Rendering;

namespace Tarnvale.Shell.Tests.Skeletal;

/// <summary>The sample game's hero as the content holds it (idle, attack with "hit" at 0.35 s, hit with "hurt").</summary>
internal static class Hero
{
    public static string Folder()
    {
        // Climbs from the test binaries towards the drive root, where Parent becomes null and the
        // loop gives way to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "content", "assets", "skeletons", "hero");
            if (Directory.Exists(folder)) return folder;
        }

        throw new DirectoryNotFoundException("content/assets/skeletons/hero is not above the test binaries");
    }

    public static SkeletonData Data()
    {
        var folder = Folder();
        var data = new SkeletonJson().Read(File.ReadAllText(Path.Combine(folder, "hero.skeleton.json")), "hero.skeleton.json");
        data.ImageBytes = File.ReadAllBytes(Path.Combine(folder, "hero.png"));
        return data;
    }

    public static SkeletonDataAsset Asset() => new("hero", Data());
}
