/*
 * Checks how the content build decides whether packaged output still matches its sources, and when
 * BuildIfStale runs a build. The tests work on the fixture's own content and output folders, which
 * Check compares as they stand at each call. A test that needs an up-to-date state builds first
 * and then calls AgeBuild, which rewrites the file times so that whatever is touched next is
 * clearly newer than the build.
 */
using Tarnvale.Content.Build;

namespace Tarnvale.Content.Tests.Build;

public sealed class ContentFreshnessTests : IDisposable
{
    private readonly BuildFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private ContentFreshness Check() => ContentFreshness.Check(fixture.Content, fixture.Output);

    private void Build() => Assert.True(fixture.Build().Succeeded);

    /// <summary>Puts the build a minute in the past, as if it ran before the edit that follows.</summary>
    private void AgeBuild()
    {
        var cache = Path.Combine(fixture.Output, BuildCache.FileName);
        File.SetLastWriteTimeUtc(cache, DateTime.UtcNow.AddMinutes(-1));
        // A deleted file leaves no time of its own to read, only a newer one on the folder that
        // held it, so folders are aged too. The enumeration yields just what lies below the
        // content folder, hence the Append. Sources end up a minute older than the build cache.
        foreach (var entry in new DirectoryInfo(fixture.Content).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(fixture.Content)))
            entry.LastWriteTimeUtc = DateTime.UtcNow.AddMinutes(-2);
    }

    [Fact]
    public void Missing_packaged_content_is_stale_and_a_fresh_build_is_current()
    {
        Assert.False(Check().IsCurrent);
        Assert.Contains("StreamingAssets does not exist", Check().Reason);
        Build();
        AgeBuild();
        Assert.True(Check().IsCurrent, Check().Reason);
    }

    [Theory]
    [InlineData("edit")]
    [InlineData("add")]
    [InlineData("delete")]
    public void A_change_to_the_content_after_the_build_makes_it_stale(string change)
    {
        Build();
        AgeBuild();
        switch (change)
        {
            case "edit":
                File.AppendAllText(fixture.ContentFile("lua/LuaScripts/game/ui/BagPanel.lua"), "\n");
                break;
            case "add":
                fixture.Write("assets/data/tables/more.json", "[]");
                break;
            default:
                File.Delete(fixture.ContentFile("assets/audio/ui/click.wav"));
                break;
        }

        var freshness = Check();
        Assert.False(freshness.IsCurrent);
        Assert.Contains("changed after the last build", freshness.Reason);
    }

    [Fact]
    public void Build_if_stale_builds_once_and_then_leaves_it()
    {
        var options = new BuildOptions(fixture.Content, fixture.Output);
        var builder = new ContentBuilder(new LuaBytecodeCompiler(), [typeof(Icon).Assembly]);
        var first = ContentFreshness.BuildIfStale(options, builder);
        Assert.True(first?.Succeeded);
        AgeBuild();
        // Null means that no build was run, as opposed to a result that failed.
        Assert.Null(ContentFreshness.BuildIfStale(options, builder));
    }

    [Fact]
    public void An_output_folder_the_build_did_not_make_is_stale()
    {
        // The folder has to exist, or the reason would be the "does not exist" one instead.
        Directory.CreateDirectory(fixture.Packaged);
        Assert.Contains("was not made by the content build", Check().Reason);
    }
}
