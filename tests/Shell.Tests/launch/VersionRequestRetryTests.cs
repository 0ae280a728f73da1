/*
 * Runs the start-up version check against local HTTP servers that fail on demand, and reads the
 * outcome from the requests each server received, the controller's fields and the dialog. Servers,
 * override files and failures have to be set up before StartMainScene, since the requests begin
 * from there. A test then drives the host until either the pre-work is finished or the dialog is
 * up. One failure counter, tryConnectTimes, spans the app and the server check, and it decides
 * both the switch to the backup and the point of giving up.
 */
using LuaFramework;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

public sealed class VersionRequestRetryTests : IDisposable
{
    private readonly CapturedLog log = new();
    private readonly LaunchGame game = new();

    public void Dispose()
    {
        // The game goes first, so whatever it logs while shutting down still reaches the capture.
        game.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Failures of the app and server version requests at the first server (the primary CDN, or the
    /// override base URL), and where each request went. The count runs on from the app check into
    /// the server check; from the third failure the requests go to the backup, except that the app
    /// check never trades an override for it.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false, 3, 0, 1, 0, 2, false)]
    [InlineData(3, 0, false, 3, 1, 0, 1, 3, true)]
    [InlineData(2, 1, false, 3, 0, 1, 1, 3, true)]
    [InlineData(4, 1, true, 5, 0, 1, 1, 5, true)]
    public void Failed_version_requests_are_retried_and_switch_to_the_backup_from_the_third(
        int appFailures, int serverFailures, bool overrideFile,
        int firstAppRequests, int backupAppRequests, int firstServerRequests, int backupServerRequests,
        int failuresCounted, bool endsOnBackup)
    {
        // In the override case a separate server plays the first one, which leaves the primary
        // idle, so that a stray request to it can be noticed at the end.
        var first = overrideFile ? game.AddCdn() : game.Primary;
        // The line break at the end of the file must not get into the URL: hackUpdateUrl is
        // compared with the bare base URL below.
        if (overrideFile) game.WritePersistent("/hackupdateurl-android1.txt", first.BaseUrl + "\n");
        first.Fail("appversion.json", appFailures);
        first.Fail("serverversion.json", serverFailures);

        game.StartMainScene();
        Assert.True(game.RunUntilPreWorkOk());

        var controller = game.Controller!;
        Assert.Equal(firstAppRequests, first.VersionRequests("appversion.json").Count());
        Assert.Equal(backupAppRequests, game.Backup.VersionRequests("appversion.json").Count());
        Assert.Equal(firstServerRequests, first.VersionRequests("serverversion.json").Count());
        Assert.Equal(backupServerRequests, game.Backup.VersionRequests("serverversion.json").Count());
        // The counter is not cleared by a success. In the last row four app failures and one
        // server failure give 5, and that server failure is the one that moves updateUrl to the
        // backup.
        Assert.Equal(failuresCounted, controller.tryConnectTimes);
        Assert.Equal(endsOnBackup ? game.Backup.BaseUrl : first.BaseUrl, controller.updateUrl);
        // The override stays recorded even when updateUrl has ended on the backup.
        Assert.Equal(overrideFile ? first.BaseUrl : "", controller.hackUpdateUrl);
        Assert.False(game.DialogShown);
        if (overrideFile) Assert.Empty(game.Primary.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_second_override_file_counts_only_without_the_first(bool bothFiles)
    {
        var first = game.AddCdn();
        var second = game.AddCdn();
        if (bothFiles) game.WritePersistent("/hackupdateurl-android1.txt", first.BaseUrl);
        game.WritePersistent("/hackupdateurl-android2.txt", second.BaseUrl);

        game.StartMainScene();
        Assert.True(game.RunUntilPreWorkOk());

        // With both files present, android1 wins and the server named in android2 gets no request
        // at all. The manifest has to come from the chosen server too, not just the version file.
        var chosen = bothFiles ? first : second;
        Assert.Equal(chosen.BaseUrl, game.Controller!.updateUrl);
        Assert.Single(chosen.VersionRequests("appversion.json"));
        Assert.Single(chosen.VersionRequests("version.manifest"));
        Assert.Empty((bothFiles ? second : first).Requests);
        Assert.Empty(game.Primary.Requests);
    }

    [Fact]
    public void The_sixth_failure_in_a_row_shows_the_version_info_dialog_and_stops_asking()
    {
        game.Primary.FailAlways("appversion.json");
        game.Backup.FailAlways("appversion.json");
        game.StartMainScene();

        Assert.True(game.Host.RunUntil(() => game.DialogShown));
        Assert.Equal("Failed to receive version info, please check your network", game.DialogText);
        Assert.Equal("OK", game.DialogButtonLabel(1));
        Assert.False(game.DialogButton(2).ActiveSelf);
        // The count is back at 0 once the dialog is up. Failures 1 to 3 happened at the primary
        // and 4 to 6 at the backup, hence three requests each.
        Assert.Equal(0, game.Controller!.tryConnectTimes);
        Assert.Equal(3, game.Primary.VersionRequests("appversion.json").Count());
        Assert.Equal(3, game.Backup.VersionRequests("appversion.json").Count());

        // Running on gives a further retry the time to show up in the total, which counts requests
        // for any path.
        game.Host.RunFor(1);
        Assert.Equal(6, game.Primary.Requests.Count + game.Backup.Requests.Count);
        Assert.False(game.Controller!.GetIsAllPreWorkOk());

        game.PressDialogButton(1);
        Assert.True(game.Host.RunUntil(() => game.SceneManager.IsLoaded("reload")));
    }

    [Fact]
    public void With_the_servers_stopped_the_sixth_connection_error_shows_the_same_dialog()
    {
        // Stopped servers give connection errors instead of failed responses. No request can be
        // counted then, so the log lines stand in for them, one for each failure.
        game.Primary.Dispose();
        game.Backup.Dispose();
        game.StartMainScene();

        Assert.True(game.Host.RunUntil(() => game.DialogShown, 30));
        Assert.Equal("Failed to receive version info, please check your network", game.DialogText);
        Assert.Equal(6, log.Containing("tryConnectTimes = ").Count());
        Assert.Single(log.Containing("tryConnectTimes = 6"));
    }

    [Fact]
    public void The_server_check_counts_on_to_the_sixth_failure_and_shows_the_dialog()
    {
        // Two app failures leave the third app request to succeed at the primary. The first server
        // failure is then number 3 and switches to the backup, where numbers 4, 5 and 6 follow.
        game.Primary.Fail("appversion.json", 2);
        game.Primary.FailAlways("serverversion.json");
        game.Backup.FailAlways("serverversion.json");
        game.StartMainScene();

        Assert.True(game.Host.RunUntil(() => game.DialogShown));
        Assert.Equal("Failed to receive version info, please check your network", game.DialogText);
        Assert.Single(game.Primary.VersionRequests("serverversion.json"));
        Assert.Equal(3, game.Backup.VersionRequests("serverversion.json").Count());
        Assert.Equal(0, game.Controller!.tryConnectTimes);
    }
}
