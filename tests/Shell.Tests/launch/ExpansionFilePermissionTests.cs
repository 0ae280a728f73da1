/*
 * Makes the expansion file check fail by deleting its probe file, then follows the native dialogs
 * that come up. The dialogs and the permission plugin are bound to the game's own engine host, and
 * the plugin starts without the permission granted. Each test starts the scene, waits for a dialog
 * by its exact text, presses its button and waits for the next one, so the tests trace the order
 * of the flow as well as its wording.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Platform.Desktop.Plugins;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

/// <summary>The launch when the expansion file check fails: the permission introduction, the answers, the error dialog.</summary>
public sealed class ExpansionFilePermissionTests : IDisposable
{
    private readonly CapturedLog log = new();
    private readonly LaunchGame game = new();
    private readonly DialogMethods dialogs;
    private readonly DesktopPermissionPlugin permissions;

    /// <summary>
    /// All of this must be in place before a test calls StartMainScene, since the launch runs the
    /// check and asks the plugin from then on.
    /// </summary>
    public ExpansionFilePermissionTests()
    {
        // The desktop activity answers the check from the packaged content, which now lacks its probe file.
        File.Delete(Path.Combine(game.Packaged, AndroidPlugins.ObbProbeFile));
        dialogs = new DialogMethods(game.Host.Engine);
        dialogs.RegisterWith(game.Activity);
        permissions = new DesktopPermissionPlugin(game.Host.Engine, startGranted: false);
        MyPermissionCheck.Plugin = permissions;
    }

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Runs frames until the current native dialog has exactly this text. If it never appears, the
    /// assertion message names the text that was awaited.
    /// </summary>
    private NativeDialog WaitForDialog(string content)
    {
        Assert.True(game.Host.RunUntil(() => dialogs.Current?.Content.Text == content), $"no native dialog saying \"{content}\"");
        return dialogs.Current!;
    }

    [Fact]
    public void A_missing_expansion_file_asks_for_the_permission_and_after_a_grant_shows_the_store_error()
    {
        game.StartMainScene();
        // No dialog may be up after 0.4 s; the introduction has to come later.
        game.Host.RunFor(0.4);
        Assert.Null(dialogs.Current);

        var introduction = WaitForDialog("Launching game requires to read game data in External Storage of your device, please accept.");
        Assert.Equal("Tip", introduction.Title.Text);
        Assert.Equal("OK", introduction.ConfirmLabel.Text);
        // The answer mode is left at its default here, which grants the permission and logs result
        // = 0. The grant cannot bring the deleted file back, so the store error follows.
        introduction.Confirm.Press();

        var error = WaitForDialog("Game data corrupted, please reinstall the game.");
        Assert.Equal("Error!", error.Title.Text);
        Assert.Equal("Go to store", error.ConfirmLabel.Text);
        Assert.Single(log.Containing("CheckPermissions result = 0"));
        error.Confirm.Press();
        Assert.Equal("https://store.example.invalid/tarnvale", Assert.Single(game.Opened.Opened).ToString());
        // The progress slider was never set, so the launch did not go on past the error.
        Assert.Null(game.Controller!.m_progressSlider);
    }

    /// <summary>
    /// The two refusals differ in three ways: the text, the button label and the remembered flag,
    /// which is 1 only after a refusal for good.
    /// </summary>
    [Theory]
    [InlineData(PermissionAnswerMode.Refuse, "You refused the permission that game requires, please agree or the game can't run.", "OK", 0)]
    [InlineData(PermissionAnswerMode.RefuseForGood, "You refused the requested permission and chose not to notify again, please go to setting page and agree the permission.", "Go", 1)]
    public void A_refusal_asks_again_and_a_refusal_for_good_is_remembered(PermissionAnswerMode answer, string content, string button, int dontAskAgain)
    {
        // Set before the introduction is confirmed, because the confirmation triggers the request
        // that this mode answers.
        permissions.Mode = answer;
        game.StartMainScene();
        WaitForDialog("Launching game requires to read game data in External Storage of your device, please accept.").Confirm.Press();

        var again = WaitForDialog(content);
        Assert.Equal(button, again.ConfirmLabel.Text);
        // Gives the launch two more frames after the dialog appears before the saved flag and the
        // status are read.
        game.Host.RunFrames(2);
        Assert.Equal(dontAskAgain, EngineHost.Current.Settings.GetInt("permission_dontaskagain"));
        Assert.Equal(-1, game.Controller!.m_CheckingObbFileStatus);
    }
}
