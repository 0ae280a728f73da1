/*
 * Plays the launch of app 1.0.0 over data that app 0.9.0 left behind. The older version is
 * recorded either in the settings or in a file in the data directory, and both must lead to the
 * same result: the first controller deletes the directory, records the new version and loads the
 * reload scene. A second controller then boots normally, and counts of log lines show that the
 * restart happened just once.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

public sealed class CoverInstallTests : IDisposable
{
    private readonly CapturedLog log = new();
    private readonly LaunchGame game = new();

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
    }

    [Theory]
    [InlineData("app_version")]
    [InlineData("appVersion.txt")]
    public void An_install_over_an_older_app_clears_the_data_directory_and_restarts_once(string recordedIn)
    {
        Directory.CreateDirectory(Util.DataPath + "lua64");
        File.WriteAllText(Util.DataPath + "lua64/stale.tbundle", "old content");
        // Only one of the two records is written per case, so each has to be recognised without
        // the other.
        if (recordedIn == "app_version") EngineHost.Current.Settings.SetString("app_version", "0.9.0");
        else File.WriteAllText(Util.DataPath + "appVersion.txt", "0.9.0");
        game.StartMainScene();
        var first = game.Controller!;

        Assert.True(game.Host.RunUntil(() => game.SceneManager.IsLoaded("reload")));
        Assert.True(first.m_isCoverInstall);
        // The controller that found the older version must not report itself ready, or the game
        // could go on with its data deleted.
        Assert.False(first.GetIsAllPreWorkOk());
        Assert.False(Directory.Exists(Util.DataPath));
        Assert.Equal("1.0.0", EngineHost.Current.Settings.GetString("app_version"));

        Assert.True(game.Host.RunUntil(() => game.Controller is { } next && next != first && next.GetIsAllPreWorkOk(), 20));
        Assert.False(game.Controller!.m_isCoverInstall);
        Assert.Single(log.Containing("覆盖安装"));
        Assert.Single(log.Containing("ReloadGame Start"));
        Assert.Single(log.Containing("app version equals the recorded one"));
        Assert.Equal(2, log.Containing("test game: Main booted").Count());
        // Two more seconds would expose a restart loop, which a version not recorded properly
        // would cause.
        game.Host.RunFor(2);
        Assert.Single(log.Containing("ReloadGame Start"));
    }
}
