/*
 * Builds the repository's own content into a temp folder and reads the bundles back through the
 * engine, as a check on the shipped assets and not on made-up ones. The manifest shows which
 * bundles the battle prefab needs, and the hero's bundle yields the binary skeleton whose
 * animations, event time and image are compared.
 */
using Tarnvale.Content.Build;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Hosting;
using Tarnvale.Skeletal.Formats;

namespace Tarnvale.Content.Tests.Import;

/// <summary>The sample game's content as it ships: the hero compiles, and the battle template's bundle depends on the hero's.</summary>
public sealed class SampleHeroTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Climbs from the test binaries until a folder holds Tarnvale.sln. Parent is null above the
    /// root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return Path.Combine(dir.FullName, "content");
        }

        throw new DirectoryNotFoundException("the repository (Tarnvale.sln) is not above the test binaries");
    }

    [Fact]
    public void The_battle_bundle_depends_on_the_hero_whose_binary_has_its_animations_and_events()
    {
        var result = new ContentBuilder(new LuaBytecodeCompiler()).Build(new BuildOptions(RepositoryContent(), folder.Path));
        Assert.True(result.Succeeded, string.Join("\n", result.Problems));

        var packaged = Path.Combine(folder.Path, "StreamingAssets");
        using var host = new HeadlessHost();
        var manifest = AssetBundle.Open(Path.Combine(packaged, BundleManifest.BundleName)).LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Contains("skeletons/hero" + BundleFormat.Extension, manifest.GetAllDependencies("prefab/battle" + BundleFormat.Extension));

        var heroBundle = AssetBundle.Open(Path.Combine(packaged, "skeletons", "hero" + BundleFormat.Extension));
        // The JSON is only a source for the build; the bundle carries hero.skel in its place.
        Assert.False(heroBundle.Contains("skeletons/hero/hero.skeleton.json"));
        var hero = SkeletonBinary.Read(heroBundle.LoadAsset<TextAsset>("skeletons/hero/hero.skel")!.Bytes, "hero.skel");
        Assert.Equal(["idle", "attack", "hit"], hero.Animations.Select(a => a.Name));
        // Compared without a tolerance, so the time must survive compiling and reading as the same
        // float.
        Assert.Equal(0.35f, hero.FindAnimation("attack")!.FirstEventTime("hit"));
        // The PNG travels inside the binary byte for byte, without being encoded again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepositoryContent(), "assets", "skeletons", "hero", "hero.png")), hero.ImageBytes);
    }
}
