using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

public sealed class LaunchSequenceTests : IDisposable
{
    private readonly CapturedLog log = new();
    private readonly LaunchGame game = new();

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
    }

    [Fact]
    public void A_first_launch_checks_both_versions_and_lets_the_scripts_proceed()
    {
        game.StartMainScene();
        Assert.True(game.RunUntilPreWorkOk());

        var controller = game.Controller!;
        Assert.Equal(game.Primary.BaseUrl, controller.updateUrl);
        Assert.Equal(0, controller.tryConnectTimes);
        Assert.True(GameManager.initialize);
        Assert.Equal("1.0.0", AppConst.version);
        Assert.Equal("1.0.x", AppConst.hotUpdateBigVersion);
        Assert.Single(log.Containing("首次安装"));
        Assert.Equal("1.0.0", EngineHost.Current.Settings.GetString("app_version"));
        Assert.Single(log.Containing("test game: Main booted"));
        Assert.Single(log.Containing("test game: init chunk ran"));
        Assert.Single(log.Containing("config bulgy version : v1.0.0-1.0.0"));
        Assert.False(game.DialogShown);
        Assert.Empty(game.Backup.Requests);
    }

    [Theory]
    [InlineData("appversion.json")]
    [InlineData("serverversion.json")]
    public void Version_files_are_asked_for_with_no_cache_headers_at_their_plain_urls(string fileName)
    {
        game.StartMainScene();
        Assert.True(game.RunUntilPreWorkOk());

        var request = Assert.Single(game.Primary.VersionRequests(fileName));
        Assert.Equal("/patch/android/" + fileName, request.PathAndQuery);
        Assert.Equal("no-cache", request.CacheControl);
        Assert.Equal("no-cache", request.Pragma);
    }

    [Fact]
    public void The_saved_language_picks_the_boot_texts()
    {
        EngineHost.Current.Settings.SetString("Language", "de");
        game.StartMainScene();
        Assert.Equal("Bestätigen", game.Controller!.getLang("ui_tyxx_tips1892"));
    }
}

public sealed class NetworkDialogTests : IDisposable
{
    private readonly LaunchGame offline = new(reachability: Tarnvale.Engine.Platform.NetworkReachability.NotReachable);

    public void Dispose() => offline.Dispose();

    [Fact]
    public void No_reachability_shows_the_network_dialog_whose_button_restarts()
    {
        offline.StartMainScene();
        offline.Host.RunFor(1);

        Assert.True(offline.DialogShown);
        Assert.Equal("Failed to connect network, please check and try again", offline.DialogText);
        Assert.Equal("Try again", offline.DialogButtonLabel(1));
        Assert.False(offline.DialogButton(2).ActiveSelf);
        Assert.Empty(offline.Primary.Requests);

        offline.PressDialogButton(1);
        Assert.True(offline.Host.RunUntil(() => offline.SceneManager.IsLoaded("reload")));
        Assert.False(offline.DialogShown);
    }
}
