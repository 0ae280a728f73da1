/*
 * Checks how the launch compares its local server version with the one published on the primary
 * CDN. The versions are written before the main scene starts, since the launch reads them while it
 * runs, and the test then waits for either finished pre-work or the maintenance dialog.
 */
using LuaFramework;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

public sealed class ServerVersionCheckTests
{
    /// <summary>The packaged content's server version is <see cref="LaunchGame.LocalServerVersion"/> (1.2.0) unless a test writes another.</summary>
    [Theory]
    [InlineData("1.2.0", "1.2.1", "0", true)]
    [InlineData("1.2.0", "1.2.1", "1", false)]
    [InlineData("1.2.1", "1.2.1", "1", true)]
    [InlineData("1.3.0", "1.2.9", "0", false)]
    [InlineData("1.2.0", "1.2.0", "0", true)]
    public void The_local_server_version_must_reach_or_equal_the_published_one(string remote, string local, string forceEqual, bool passes)
    {
        using var game = new LaunchGame();
        // With force_equal "0" a local version that is equal or higher passes, so 1.2.1 passes
        // against 1.2.0 while 1.2.9 fails against 1.3.0. With "1" only an equal one passes, so the
        // same 1.2.1 is refused against 1.2.0.
        game.Primary.PublishServerVersion(remote, forceEqual);
        File.WriteAllText(Path.Combine(game.Packaged, "serverVersion.txt"), local);
        game.StartMainScene();

        if (passes)
        {
            Assert.True(game.RunUntilPreWorkOk());
            Assert.False(game.DialogShown);
            return;
        }

        Assert.True(game.Host.RunUntil(() => game.DialogShown));
        Assert.Equal("The server is under maintenance. Please try again later", game.DialogText);
        Assert.Equal("OK", game.DialogButtonLabel(1));
        Assert.False(game.Controller!.GetIsAllPreWorkOk());
        Assert.True(GameManager.isServerVersionEqual);
        game.PressDialogButton(1);
        Assert.True(game.Host.RunUntil(() => game.SceneManager.IsLoaded("reload")));
    }

    [Fact]
    public void The_data_directory_copy_of_the_local_server_version_shadows_the_packaged_one()
    {
        using var log = new CapturedLog();
        using var game = new LaunchGame();
        game.Primary.PublishServerVersion("1.5.0", "1");
        Directory.CreateDirectory(Util.DataPath);
        // The packaged file still says 1.2.0, which a forced 1.5.0 would refuse, so passing proves
        // that this copy was read.
        File.WriteAllText(Util.DataPath + "serverVersion.txt", "1.5.0");
        game.StartMainScene();

        Assert.True(game.RunUntilPreWorkOk());
        Assert.Single(log.Containing("serverVersionUrl = " + Util.DataPath + "serverVersion.txt"));
        Assert.Single(log.Containing("localServerVersion = 1.5.0"));
    }
}
