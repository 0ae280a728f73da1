/*
 * Checks how the launch acts on the two version descriptions it fetches, appversion.json first and
 * serverversion.json after it. LaunchGame provides a game with its own patch server; a test
 * publishes the description, starts the main scene, runs the host until a dialog shows or the
 * preparatory work is done, and then presses buttons as a player would. The server's request list
 * shows how far the launch got.
 */
using LuaFramework;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

public sealed class AppVersionCheckTests
{
    private const string StorePage = "https://store.example.invalid/tarnvale-new";

    /// <summary>A version description without its key ends in the version-info-failed dialog, whose button restarts; no retry.</summary>
    [Theory]
    [InlineData("appversion.json", """{ "version": "1.0.0" }""", "app version check error!")]
    [InlineData("appversion.json", "", "app version check error!")]
    [InlineData("serverversion.json", """{ "force_equal": "1" }""", "server version check error!")]
    public void A_body_without_its_key_shows_the_version_info_failed_dialog(string fileName, string body, string logLine)
    {
        using var log = new CapturedLog();
        using var game = new LaunchGame();
        // Replaces the served description and so must come before the scene starts, since the
        // launch requests it only once.
        game.Primary.Write("patch/android/" + fileName, body);
        game.StartMainScene();

        Assert.True(game.Host.RunUntil(() => game.DialogShown));
        Assert.Single(log.Containing(logLine));
        Assert.Equal("Failed to receive version info, please check your network", game.DialogText);
        // The second button is hidden, so the only way on is the restart.
        Assert.False(game.DialogButton(2).ActiveSelf);
        Assert.False(game.Controller!.GetIsAllPreWorkOk());
        Assert.Single(game.Primary.VersionRequests(fileName));
        // A bad app version stops the launch before it asks for the server version or runs the
        // init chunk. A bad server version comes later, so neither holds for it.
        if (fileName == "appversion.json")
        {
            Assert.Empty(game.Primary.VersionRequests("serverversion.json"));
            Assert.Empty(log.Containing("test game: init chunk ran"));
        }

        game.PressDialogButton(1);
        Assert.True(game.Host.RunUntil(() => log.Containing("ReloadGame do reload scene").Any()));
    }

    /// <summary>
    /// The dialog depends on the published version being newer: 1.0.9 against 1.1.0 shows it, while
    /// 2.0.0 against 1.10.0 does not, even with force "1". Force "0" adds the cancel button. The
    /// review flag is set when underReview equals the app's own version, as with 1.0.9 in the
    /// second case.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.1.0", "1", "0.0.0", true, false, false)]
    [InlineData("1.0.9", "1.1.0", "0", "1.0.9", true, true, true)]
    [InlineData("1.1.0", "1.1.0", "1", "1.1.0", false, false, true)]
    [InlineData("2.0.0", "1.10.0", "1", "0.0.0", false, false, false)]
    public void The_published_version_decides_the_store_dialog_and_the_review_flag(
        string appVersion, string published, string forceUpdate, string underReview, bool dialog, bool cancellable, bool reviewFlag)
    {
        using var log = new CapturedLog();
        using var game = new LaunchGame(appVersion);
        game.Primary.PublishAppVersion(published, forceUpdate, underReview, StorePage);
        game.StartMainScene();

        if (!dialog)
        {
            Assert.True(game.RunUntilPreWorkOk());
            Assert.False(game.DialogShown);
            Assert.Equal(reviewFlag, game.Controller!.isUnderReview());
            return;
        }

        Assert.True(game.Host.RunUntil(() => game.DialogShown));
        var controller = game.Controller!;
        Assert.Equal(reviewFlag, controller.isUnderReview());
        Assert.Equal(StorePage, controller.storeUrl);
        Assert.Equal("New version is available", game.DialogText);
        Assert.Equal("Go to Store", game.DialogButtonLabel(1));
        Assert.Equal(cancellable, game.DialogButton(2).ActiveSelf);
        Assert.Single(log.Containing("test game: init chunk ran"));

        game.PressDialogButton(1);
        Assert.Equal(StorePage, Assert.Single(game.Opened.Opened).ToString());
        // Opening the store does not close the dialog, so a player who comes back without updating
        // still faces it.
        Assert.True(game.DialogShown);

        if (!cancellable)
        {
            // Gives the launch time to move on by itself; no server version request after that
            // proves that a forced update blocks it.
            game.Host.RunFor(1);
            Assert.Empty(game.Primary.VersionRequests("serverversion.json"));
            Assert.False(controller.GetIsAllPreWorkOk());
            return;
        }

        // Declining an optional update resumes the launch where it waited, and only then is the
        // server version requested.
        game.PressDialogButton(2);
        Assert.False(game.DialogShown);
        Assert.True(game.RunUntilPreWorkOk());
        Assert.Single(game.Primary.VersionRequests("serverversion.json"));
    }
}
