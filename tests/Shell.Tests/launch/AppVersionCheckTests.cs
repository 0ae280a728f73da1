using LuaFramework;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

public sealed class AppVersionCheckTests
{
    private const string StorePage = "https://store.example.invalid/tarnvale-new";

    [Fact]
    public void A_body_without_url_stops_the_launch_silently()
    {
        using var log = new CapturedLog();
        using var game = new LaunchGame();
        game.Primary.Write("patch/android/appversion.json", """{ "version": "1.0.0" }""");
        game.StartMainScene();

        Assert.True(game.Host.RunUntil(() => log.Containing("app version check error!").Any()));
        game.Host.RunFor(1);
        Assert.False(game.DialogShown);
        Assert.False(game.Controller!.GetIsAllPreWorkOk());
        Assert.Empty(game.Primary.VersionRequests("serverversion.json"));
        Assert.Single(game.Primary.VersionRequests("appversion.json"));
        Assert.Empty(log.Containing("test game: init chunk ran"));
    }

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
        Assert.True(game.DialogShown);

        if (!cancellable)
        {
            game.Host.RunFor(1);
            Assert.Empty(game.Primary.VersionRequests("serverversion.json"));
            Assert.False(controller.GetIsAllPreWorkOk());
            return;
        }

        game.PressDialogButton(2);
        Assert.False(game.DialogShown);
        Assert.True(game.RunUntilPreWorkOk());
        Assert.Single(game.Primary.VersionRequests("serverversion.json"));
    }
}
