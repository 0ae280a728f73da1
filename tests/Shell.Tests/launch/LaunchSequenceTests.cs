/*
 * Runs the launch from the start of the main scene and checks how far it gets under different
 * conditions. The first class uses a normal game with a primary and a backup server that record
 * their requests, the second a device without network, and the third various system cultures.
 * Conditions such as reachability, culture or the saved language are set before the scene starts,
 * because the launch reads them on its way. Results are read from the controller, the dialog, the
 * settings, the recorded requests and the captured log.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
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
        // Zero tries, together with the empty request list of the backup server below, shows that
        // the primary server answered at once.
        Assert.Equal(0, controller.tryConnectTimes);
        Assert.True(GameManager.initialize);
        Assert.Equal("1.0.0", AppConst.version);
        // The big version keeps the first two parts of 1.0.0 and has x in place of the last.
        Assert.Equal("1.0.x", AppConst.hotUpdateBigVersion);
        Assert.Single(log.Containing("首次安装"));
        // The launch saves the version it ran with in the settings.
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
        // PathAndQuery would include a query string, so this also rules out one added to get past
        // caches. Only the two headers checked below ask for a fresh copy.
        Assert.Equal("/patch/android/" + fileName, request.PathAndQuery);
        Assert.Equal("no-cache", request.CacheControl);
        Assert.Equal("no-cache", request.Pragma);
    }

    [Fact]
    public void Without_the_bundle_manager_the_reload_dialog_shows_the_scripts_stay_off_and_the_checks_run_behind_it()
    {
        // Only the Lua and game managers are added by hand, so the bundle manager is missing when
        // the game manager starts. The dialog is already up before the test runs any more frames.
        game.LoadMainSceneWithoutEntry();
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);

        Assert.True(game.DialogShown);
        Assert.Equal("Failed to connect network, please check and try again", game.DialogText);
        // The request arriving proves that the version check goes on behind the dialog, while the
        // missing boot line proves that the scripts did not start.
        Assert.True(game.Host.RunUntil(() => game.Primary.VersionRequests("appversion.json").Any()));
        Assert.Empty(log.Containing("test game: Main booted"));

        game.PressDialogButton(1);
        Assert.True(game.Host.RunUntil(() => game.SceneManager.IsLoaded("reload")));
    }

    [Fact]
    public void The_saved_language_picks_the_boot_texts()
    {
        // Saved before the scene starts, because the controller picks its language during the
        // launch.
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
        // A full second passes so that a request would have had time to go out; the empty list
        // below shows that the launch did not even try.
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

public sealed class LaunchLanguageTests
{
    /// <summary>
    /// The region matters for Chinese: zh-TW has its own language while plain zh gets English. A
    /// null confirm text means that the button label is not checked for that row.
    /// </summary>
    [Theory]
    [InlineData("de-AT", "de", "Bestätigen")]
    [InlineData("zh-TW", "tw", null)]
    [InlineData("en-150", "us", "OK")]
    [InlineData("zh", "us", "OK")]
    public void Without_a_saved_language_the_system_language_picks_the_game_language(string culture, string language, string? confirm)
    {
        using var log = new CapturedLog();
        using var game = new LaunchGame(culture: culture);
        game.StartMainScene();

        Assert.Equal(language, game.Controller!.m_configedLanguage);
        Assert.Single(log.Containing("getSystemLanguage = " + culture));
        if (confirm is not null) Assert.Equal(confirm, game.Controller.getLang("ui_tyxx_tips1892"));
        // The language found from the system is used for this run but not saved, so the setting
        // still reads as empty.
        Assert.Equal("", EngineHost.Current.Settings.GetString("Language"));
    }
}
