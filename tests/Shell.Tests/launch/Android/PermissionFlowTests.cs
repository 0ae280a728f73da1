/*
 * Follows the launch through its dialogs for each way a player can answer the permission request.
 * Launch assigns a plugin with the chosen answer and loads the main scene; WaitForDialog then runs
 * the host until a dialog with the exact text is showing, and pressing its button moves the launch
 * to the next step. The store address is configured before any scene loads, and the application
 * facade is released before and after each test.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Platform.Desktop.Plugins;
using Tarnvale.Shell.Tests.launch.Screen;

namespace Tarnvale.Shell.Tests.launch.Android;

/// <summary>
/// The launch's expansion-file and permission road on the shipped scenes, with the desktop
/// activity's dialogs and the desktop permission plugin: packaged content without its probe file
/// stands for a missing expansion file.
/// </summary>
public sealed class PermissionFlowTests : IDisposable
{
    private const string StoreUrl = "https://store.example/tarnvale";

    private readonly MainScene scene = new(withVersionFile: false);

    public PermissionFlowTests()
    {
        AppFacade.Release();
        AppConst.Configure(new ShellProfile("test", new Dictionary<string, string> { ["StoreUrl"] = StoreUrl }));
        scene.UseShippedScenes();
    }

    public void Dispose()
    {
        scene.Dispose();
        AppFacade.Release();
    }

    /// <summary>
    /// Recognises a dialog by its full content text, so a changed wording fails here, with the text
    /// that is showing in the message. A dialog already on screen with that text matches at once.
    /// </summary>
    private NativeDialog WaitForDialog(string content)
    {
        Assert.True(scene.Host.RunUntil(() => scene.Dialogs.Current?.Content.Text == content, 30), $"no dialog saying \"{content}\"; showing: {scene.Dialogs.Current?.Content.Text ?? "nothing"}");
        return scene.Dialogs.Current!;
    }

    private void Launch(PermissionAnswerMode mode)
    {
        MyPermissionCheck.Plugin = new DesktopPermissionPlugin(scene.Host.Engine, startGranted: false, mode);
        scene.Host.Engine.Scenes.LoadAsync("main");
    }

    [Fact]
    public void Granting_the_permission_without_an_expansion_file_ends_at_the_store_dialog()
    {
        Launch(PermissionAnswerMode.Grant);
        var introduction = WaitForDialog("Launching game requires to read game data in External Storage of your device, please accept.");
        Assert.Equal(("Tip", "OK"), (introduction.Title.Text, introduction.ConfirmLabel.Text));

        introduction.Confirm.Press();
        var error = WaitForDialog("Game data corrupted, please reinstall the game.");
        Assert.Equal(("Error!", "Go to store"), (error.Title.Text, error.ConfirmLabel.Text));
        error.Confirm.Press();
        Assert.Equal([StoreUrl], scene.Opened.Urls);
    }

    [Fact]
    public void Refusing_once_asks_again_with_the_refusal_text()
    {
        Launch(PermissionAnswerMode.Refuse);
        WaitForDialog("Launching game requires to read game data in External Storage of your device, please accept.").Confirm.Press();
        var again = WaitForDialog("You refused the permission that game requires, please agree or the game can't run.");
        Assert.Equal("OK", again.ConfirmLabel.Text);
        // A plain refusal must leave the stored flag at 0; otherwise the next round would lead to
        // the settings page instead of asking again.
        Assert.Equal(0, scene.Host.Engine.Settings.GetInt("permission_dontaskagain"));
    }

    [Fact]
    public void Refusing_for_good_is_remembered_and_leads_to_the_settings_page()
    {
        Launch(PermissionAnswerMode.RefuseForGood);
        WaitForDialog("Launching game requires to read game data in External Storage of your device, please accept.").Confirm.Press();
        var settings = WaitForDialog("You refused the requested permission and chose not to notify again, please go to setting page and agree the permission.");
        Assert.Equal("Go", settings.ConfirmLabel.Text);
        // Waits for the flag instead of reading it once, as it need not be stored yet when the
        // dialog appears.
        Assert.True(scene.Host.RunUntil(() => scene.Host.Engine.Settings.GetInt("permission_dontaskagain") == 1, 30));

        // From the settings page the launch checks again; the permission is still refused, so it asks to go there again.
        settings.Confirm.Press();
        // Both dialogs carry the same text, so the wait below could match the old one. The steps
        // give it time to close, and NotSame confirms that a new one came.
        scene.Step(2);
        var next = WaitForDialog("You refused the requested permission and chose not to notify again, please go to setting page and agree the permission.");
        Assert.NotSame(settings, next);
        // Still one request after the second round: the launch went by the remembered refusal and
        // did not ask the plugin again.
        Assert.Equal(1, ((DesktopPermissionPlugin)MyPermissionCheck.Plugin).RequestCount);
    }
}
