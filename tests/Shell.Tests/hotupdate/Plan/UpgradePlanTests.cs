/*
 * Drives whole launches through the updater and checks which steps ran and how the launch ended.
 * Setup gives a device whose packaged content is version 1.0.0; a test then publishes a version
 * list and step archives, calls Run once, and reads back the recorded launch calls, the server's
 * requests and the data directory. Whatever a test publishes or configures has to be in place
 * before Run. Where launch calls are compared, the list is compared whole, so an extra dialog or
 * server check fails the test too.
 */
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;

namespace Tarnvale.Shell.Tests.HotUpdate.Plan;

/// <summary>The walk over the published versions: which steps run, in which order, and how it ends.</summary>
public sealed class UpgradePlanTests : IAsyncLifetime
{
    private UpdateFixture f = null!;

    public async Task InitializeAsync()
    {
        f = await UpdateFixture.StartAsync();
        f.Packaged("version.txt", "1.0.0");
        f.Packaged("lua/game.lua", "print('one')");
        f.Packaged("textures/old.bin", "old texture");
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    [Fact]
    public void Two_steps_apply_their_lists_in_order_then_restart_softly_and_leave_nothing_behind()
    {
        f.VersionList("1.0.0\n1.0.1\n1.0.2\n");
        // The first step patches a file that exists only in the packaged content.
        f.Archive("1.0.0", "1.0.1", new PatchArchiveBuilder()
            .Mod("lua/game.lua", "print('one')", "print('two')")
            .New("lua/news.lua", "return 'news'")
            .New("version.txt", "1.0.1")
            .Build());
        // This delta starts from 'two', which exists only after the first step, and the deleted
        // lua/news.lua is that step's own addition. Running the steps in another order would give
        // the delta the wrong basis.
        f.Archive("1.0.1", "1.0.2", new PatchArchiveBuilder()
            .New("version.txt", "1.0.2")
            .Mod("lua/game.lua", "print('two')", "print('three')")
            .Del("textures/old.bin")
            .Del("lua/news.lua")
            .New("textures/new.bin", "new texture")
            .Build());
        using var log = new CapturedLog();

        f.Run();

        Assert.True(f.Restarted, string.Join("\n", log.Entries.Select(e => e.Level + " " + e.Message)));
        Assert.Equal("1.0.2", f.DataText("version.txt"));
        Assert.Equal("print('three')", f.DataText("lua/game.lua"));
        Assert.Equal("new texture", f.DataText("textures/new.bin"));
        Assert.Null(f.DataText("lua/news.lua"));
        // One call per step and no CheckServerVersion: after applying patches the launch restarts
        // instead of going on.
        Assert.Equal(["updateAppInfo(1.0.1)", "updateAppInfo(1.0.2)"], f.Launch.Calls);
        Assert.True(f.Launch.isUpdatePatch);
        Assert.False(f.Launch.m_isCheckingVersion);
        Assert.Equal("Updating100%", f.ProgressText);
        Assert.Equal(["suc 1.0.1", "suc 1.0.2"], f.Records.Reports);
        // Archives, signatures, unpack and delta folders are gone from the temporary cache.
        Assert.DoesNotContain(f.DeviceFiles(), file => file.StartsWith("cache", StringComparison.Ordinal));
    }

    /// <summary>
    /// An older entry before the local version and a blank last line must not count as steps.
    /// </summary>
    [Theory]
    [InlineData("1.0.0\n")]
    [InlineData("0.9.0\n1.0.0\n\n")]
    public void A_list_that_ends_with_the_local_version_goes_on_to_the_server_check(string list)
    {
        f.VersionList(list);

        f.Run();

        Assert.Equal([nameof(TestLaunch.CheckServerVersion)], f.Launch.Calls);
        Assert.False(f.Restarted);
        Assert.DoesNotContain(f.Cdn.Requests, r => r.Name.EndsWith(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public void The_steps_start_at_the_local_version_and_go_oldest_first()
    {
        f.Packaged("version.txt", "1.0.3");
        // Only the pairs from 1.0.3 onwards are steps here; 1.0.1-1.0.2 and 1.0.2-1.0.3 have no
        // archive and must not be requested.
        f.VersionList("1.0.1\n1.0.2\n1.0.3\n1.0.4\n1.0.5\n");
        f.Archive("1.0.3", "1.0.4", new PatchArchiveBuilder().New("version.txt", "1.0.4").Build());
        f.Archive("1.0.4", "1.0.5", new PatchArchiveBuilder().New("version.txt", "1.0.5").Build());

        f.Run();

        // The server records HEAD requests and other files as well, so only GETs of archives are
        // kept; the exact list also proves that each archive was fetched once.
        var archives = f.Cdn.Requests.Where(r => r.Method == "GET" && r.Name.EndsWith(".zip", StringComparison.Ordinal)).Select(r => Path.GetFileName(r.Name));
        Assert.Equal(["1.0.3-1.0.4.zip", "1.0.4-1.0.5.zip"], archives);
        Assert.Equal("1.0.5", f.DataText("version.txt"));
    }

    [Fact]
    public void A_local_version_missing_from_the_list_shows_the_configuration_dialog_and_downloads_nothing()
    {
        // Both entries are newer than the local 1.0.0, but without 1.0.0 itself the walk has no
        // starting point.
        f.VersionList("1.0.1\n1.0.2\n");

        f.Run();

        Assert.Equal([nameof(TestLaunch.showDialog)], f.Launch.Calls);
        Assert.Equal("The config of update is incorrect! code: 1.0.0", f.Launch.DialogText);
        Assert.DoesNotContain(f.Cdn.Requests, r => r.Name.EndsWith(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_version_list_shows_the_reload_dialog()
    {
        using var log = new CapturedLog();

        // No list has been published at this point, so the server has nothing to serve for it.
        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Warning, "热更新服务器无响应"));
    }

    [Fact]
    public void With_hot_fix_disabled_the_launch_goes_straight_to_resource_initialisation()
    {
        f.Launch.HotFixDisabled = true;

        f.Run();

        Assert.Equal([nameof(TestLaunch.OnResourceInited)], f.Launch.Calls);
        Assert.Empty(f.Cdn.Requests);
    }

    [Fact]
    public void A_mod_line_whose_file_already_has_the_new_content_is_skipped_without_its_delta()
    {
        f.Data("lua/game.lua", "print('two')");
        f.VersionList("1.0.0\n1.0.1\n");
        // The raw line carries the MD5 of the new content and the archive holds no delta for it,
        // so the step succeeds only if the file's hash is compared before a delta is needed.
        f.Archive("1.0.0", "1.0.1", new PatchArchiveBuilder()
            .Line("mod|lua/game.lua|" + UpdateFixture.Md5("print('two')"))
            .New("version.txt", "1.0.1")
            .Build());
        using var log = new CapturedLog();

        f.Run();

        Assert.True(f.Restarted);
        Assert.True(log.Contains(LogLevel.Warning, "跳过已更新文件"));
        Assert.Equal("print('two')", f.DataText("lua/game.lua"));
    }
}
