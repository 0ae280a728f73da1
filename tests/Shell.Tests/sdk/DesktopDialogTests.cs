/*
 * Checks the native dialogs that the Android plugin calls open on the desktop, inside a loaded
 * main scene. A test asks for a dialog through AndroidPlugins, steps the scene so that it appears,
 * then presses its buttons or clicks at their place in the window. Results are read from three
 * places: the list of opened URLs, the dialog's own state and the listener on the host object,
 * which counts permission answers.
 */
using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Shell.Tests.launch.Screen;

namespace Tarnvale.Shell.Tests.sdk;

public sealed class DesktopDialogTests : IDisposable
{
    private readonly MainScene scene = new();
    private readonly PermissionListener listener;

    public DesktopDialogTests()
    {
        scene.Load();
        listener = new SceneObject(ManagerName.Game).AddComponent<PermissionListener>();
    }

    public void Dispose() => scene.Dispose();

    private sealed class PermissionListener : Behaviour
    {
        /// <summary>
        /// A count and not a flag, so that no answer, one answer and a repeated answer can be told
        /// apart.
        /// </summary>
        public int Calls;

        /// <summary>
        /// Found by the engine through its name, which must match the message the permission dialog
        /// sends.
        /// </summary>
        private void permissionDialogCallBack(string data) => Calls++;
    }

    /// <summary>
    /// Throws when nothing is shown, so a dialog that failed to open is reported as such and not as
    /// a null reference further on.
    /// </summary>
    private NativeDialog Shown => scene.Dialogs.Current ?? throw new InvalidOperationException("no native dialog is shown");

    [Fact]
    public void The_new_version_dialog_opens_the_store_and_stays_until_cancelled()
    {
        AndroidPlugins.showNewVersionDialog("https://store.example/tarnvale", "Update", "A new version is out", "Go to Store", "Later");
        scene.Step();
        var dialog = Shown;
        Assert.Equal(("Update", "A new version is out", "Go to Store", "Later"), (dialog.Title.Text, dialog.Content.Text, dialog.ConfirmLabel.Text, dialog.CancelLabel!.Text));

        dialog.Confirm.Press();
        scene.Step();
        Assert.Equal(["https://store.example/tarnvale"], scene.Opened.Urls);
        // Confirming opens the store but does not count as an answer; only the cancel button ends
        // this dialog.
        Assert.True(dialog.IsOpen);

        dialog.Cancel!.Press();
        scene.Step();
        Assert.False(dialog.IsOpen);
        // IsOpen tells only what the dialog says of itself; the search by name shows that its
        // object has left the scene too.
        Assert.Null(SceneObject.FindByName(NativeDialog.ObjectName));
    }

    [Fact]
    public void A_new_version_dialog_without_a_cancel_label_has_one_button()
    {
        AndroidPlugins.showNewVersionDialog("https://store.example/tarnvale", "Update", "Required", "Go to Store", "");
        scene.Step();
        // An empty label leaves the button out altogether, so Cancel is null and callers must
        // check it before use.
        Assert.Null(Shown.Cancel);
    }

    [Fact]
    public void Confirming_the_permission_introduction_closes_it_and_answers_the_host_object()
    {
        AndroidPlugins.showPersimissionIntroduceDialog("Tip", "Launching game requires to read game data", "OK");
        scene.Step();
        var dialog = Shown;
        Assert.Null(dialog.Cancel);

        dialog.Confirm.Press();
        scene.Step();

        Assert.Equal(1, listener.Calls);
        Assert.False(dialog.IsOpen);
    }

    [Fact]
    public void The_expansion_file_error_sends_the_player_to_the_store_and_stays()
    {
        AndroidPlugins.showObbCheckErrorDialog("https://store.example/tarnvale", "Error!", "Game data corrupted, please reinstall the game.", "Go to store");
        scene.Step();
        var dialog = Shown;
        dialog.Confirm.Press();
        // Pressed twice with no frame between: the button stays live after the first press, so the
        // store address is opened twice.
        dialog.Confirm.Press();
        scene.Step();
        Assert.Equal(["https://store.example/tarnvale", "https://store.example/tarnvale"], scene.Opened.Urls);
        Assert.True(dialog.IsOpen);
        // Unlike the permission dialog, this one sends nothing to the host object when confirmed.
        Assert.Equal(0, listener.Calls);
    }

    [Fact]
    public void The_dialog_is_clicked_in_the_window_and_its_shade_keeps_clicks_off_the_game()
    {
        var gameClicks = 0;
        var launch = LaunchScreen.Find().Dialog!;
        // Puts a game button beneath the native dialog; any click that gets through the shade
        // raises gameClicks.
        launch.Show("behind", "OK", () => gameClicks++);
        AndroidPlugins.showPersimissionIntroduceDialog("Tip", "text", "OK");
        scene.Step();

        // The launch dialog's button lies under the shade: a click there does nothing.
        scene.Click(MainScene.CentreOf(launch.Button1!.SceneObject) + new Vector2(0, 1));
        var dialog = Shown;
        Assert.Equal(0, gameClicks);
        Assert.Equal(0, listener.Calls);

        // The same kind of click does work on the native button. Without this half, the zeros
        // above could also mean that clicks never arrive at all.
        scene.Click(MainScene.CentreOf(dialog.Confirm.SceneObject));
        scene.Step();
        Assert.Equal(1, listener.Calls);
        Assert.Equal(0, gameClicks);
    }

    [Fact]
    public void A_new_dialog_replaces_the_one_on_screen()
    {
        AndroidPlugins.showPersimissionIntroduceDialog("Tip", "first", "OK");
        scene.Step();
        var first = Shown;
        AndroidPlugins.showPersimissionIntroduceDialog("Tip", "second", "Go");
        scene.Step();
        Assert.False(first.IsOpen);
        Assert.Equal("second", Shown.Content.Text);
        // Looks through all objects, because a search by name returns a single hit and would not
        // reveal a leftover first dialog.
        Assert.Single(scene.Host.Engine.Scenes.AllObjects, o => o.Name == NativeDialog.ObjectName);
    }

    [Fact]
    public void The_dialog_stays_over_a_scene_change()
    {
        AndroidPlugins.showObbCheckErrorDialog("https://store.example/tarnvale", "Error!", "corrupted", "Go to store");
        scene.Host.Engine.Scenes.AddSource(new MemorySceneSource().Add("other", """{ "name": "other", "objects": [ { "name": "Thing" } ] }"""));
        // A single-mode load replaces the scenes already loaded, so the dialog survives only if it
        // does not belong to one of them.
        scene.Host.Engine.Scenes.LoadAsync("other", LoadSceneMode.Single);
        Assert.True(scene.Host.RunUntil(() => scene.Host.Engine.Scenes.IsLoaded("other"), 30));
        Assert.True(Shown.IsOpen);
    }

    [Theory]
    [InlineData(ActivityMethods.showNewVersionDialog)]
    [InlineData(ActivityMethods.showPersimissionIntroduceDialog)]
    [InlineData(ActivityMethods.showObbCheckErrorDialog)]
    public void Missing_texts_are_a_bridge_error_naming_the_method(string method)
    {
        // Goes straight to the activity, as the plugin calls in the tests above pass full sets of
        // texts: five, three and four. One text is too few for each method.
        var error = Assert.Throws<JavaBridgeException>(() => scene.Activity.Call(method, scene.Activity.CurrentActivity, "only one"));
        Assert.Contains(method, error.Message);
        // The arguments are checked before anything is drawn, so a refused call leaves no
        // half-filled dialog.
        Assert.Null(scene.Dialogs.Current);
    }
}
