/*
 * Exercises the launch dialog and the fixed messages built on it, using the shipped main scene on
 * a headless host. The constructor loads the scene, finds its dialog and wires LaunchDialogs to it
 * with English texts and a counter in place of a real reload. Tests raise a dialog, press its
 * buttons or click them on screen, then check the texts, visibility, opened addresses and reload
 * count. A separate class checks how update sizes are formatted, which depends on the culture the
 * scene is created with.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Shell.Tests.launch.Screen;

public sealed class LaunchDialogTests : IDisposable
{
    private readonly MainScene scene = new();
    private readonly LaunchDialog dialog;
    private readonly LaunchDialogs dialogs;
    private int reloads;

    public LaunchDialogTests()
    {
        // The scene has to be loaded before the lookup, because LaunchScreen.Find returns a null
        // Dialog when the launch objects are absent.
        scene.Load();
        dialog = LaunchScreen.Find().Dialog!;
        // The third argument replaces the default reload, so a reload just raises the counter and
        // the scene under test stays in place.
        dialogs = new LaunchDialogs(dialog, key => LanguageConfig.Lookup("us", key), () => reloads++);
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_two_button_dialog_after_a_one_button_dialog_shows_both_and_keeps_only_the_latest_actions()
    {
        var pressed = new List<string>();
        dialog.Show("first", "A", () => pressed.Add("first A"));
        Assert.True(dialog.IsShown);
        Assert.False(dialog.IsButton2Shown);

        dialog.Show("second", "B1", () => pressed.Add("B1"), "B2", () => pressed.Add("B2"));
        Assert.Equal("second", dialog.Content);
        Assert.Equal("B1", dialog.Button1Label);
        Assert.Equal("B2", dialog.Button2Label);
        Assert.True(dialog.IsButton2Shown);
        // The list ends as B1, B2 without "first A", which shows that a new Show replaces the
        // earlier button actions instead of adding to them.
        dialog.Button1!.Press();
        dialog.Button2!.Press();
        Assert.Equal(["B1", "B2"], pressed);

        // A null action is allowed: pressing the button must neither throw nor run B1 left over
        // from the previous dialog.
        dialog.Show("third", "C", null);
        Assert.False(dialog.IsButton2Shown);
        dialog.Button1.Press();
        Assert.Equal(["B1", "B2"], pressed);
    }

    [Fact]
    public void Showing_raises_the_launch_camera_above_the_game_cameras()
    {
        var camera = SceneObject.Find(LaunchScreenPaths.UICamera)!.GetComponent<Camera>()!;
        // Starting from a depth of 1 makes sure that the 120 checked below was set by Show and not
        // by the scene.
        camera.Depth = 1;
        dialog.Show("text", "OK", null);
        Assert.Equal(120f, camera.Depth);
    }

    [Fact]
    public void The_dialog_buttons_answer_real_clicks_in_the_scene()
    {
        var clicked = 0;
        // The different weights tell the buttons apart: 1 and then 11 means each ran once, while a
        // double or crossed click gives another total.
        dialog.Show("text", "OK", () => clicked++, "Cancel", () => clicked += 10);
        scene.Step();
        scene.Click(MainScene.CentreOf(dialog.Button1!.SceneObject));
        Assert.Equal(1, clicked);
        scene.Click(MainScene.CentreOf(dialog.Button2!.SceneObject));
        Assert.Equal(11, clicked);
    }

    [Fact]
    public void A_one_button_dialog_centres_its_button()
    {
        dialog.Show("text", "OK", null);
        scene.Step();
        var centre = MainScene.CentreOf(dialog.Button1!.SceneObject);
        // On the 720 pixel wide screen the centre is 360, so the button may lie between 358 and
        // 362.
        Assert.InRange(centre.X, MainScene.Width / 2f - 2, MainScene.Width / 2f + 2);
    }

    /// <summary>
    /// What the first button is expected to do. The two reload effects both count one reload and
    /// differ in whether the dialog is still shown afterwards.
    /// </summary>
    public enum Effect
    {
        HiddenAndReloaded,
        Reloaded,
        StoreOpened,
        Hidden,
    }

    /// <summary>
    /// Each row holds the name passed to Raise, the dialog text, the two button labels and the
    /// first button's effect. An empty second label stands for a one-button dialog.
    /// </summary>
    public static TheoryData<string, string, string, string, Effect> FixedDialogs => new()
    {
        { "reload", "Failed to connect network, please check and try again", "Try again", "", Effect.HiddenAndReloaded },
        { "network", "Failed to connect network, please check and try again", "Try again", "", Effect.HiddenAndReloaded },
        { "server not equal", "The server is under maintenance. Please try again later", "OK", "", Effect.Reloaded },
        { "version info failed", "Failed to receive version info, please check your network", "OK", "", Effect.Reloaded },
        { "forced new version", "New version is available", "Go to Store", "", Effect.StoreOpened },
        { "optional new version", "New version is available", "Go to Store", "Cancel", Effect.StoreOpened },
    };

    /// <summary>
    /// Turns a row's name into the matching call. A name without a case raises no dialog, so a new
    /// row in FixedDialogs needs a case here too. The null continue action is enough for the
    /// theory, which presses just the first button.
    /// </summary>
    private void Raise(string which)
    {
        switch (which)
        {
            case "reload": dialogs.ShowReloadDialog(); break;
            case "network": dialogs.ShowNetworkDialog(); break;
            case "server not equal": dialogs.ShowServerNotEqualDialog(); break;
            case "version info failed": dialogs.ShowVersionInfoFailedDialog(); break;
            case "forced new version": dialogs.ShowNewAppVersionDialog("https://store.example/app", optional: false, null); break;
            case "optional new version": dialogs.ShowNewAppVersionDialog("https://store.example/app", optional: true, null); break;
        }
    }

    [Theory]
    [MemberData(nameof(FixedDialogs))]
    public void Each_fixed_dialog_shows_its_texts_and_its_first_button_does_what_it_says(string which, string text, string button1, string button2, Effect effect)
    {
        Raise(which);
        Assert.Equal(text, dialog.Content);
        Assert.Equal(button1, dialog.Button1Label);
        Assert.Equal(button2, dialog.Button2Label);

        dialog.Button1!.Press();

        Assert.Equal(effect is Effect.Reloaded or Effect.HiddenAndReloaded ? 1 : 0, reloads);
        Assert.Equal(effect is Effect.StoreOpened ? ["https://store.example/app"] : [], scene.Opened.Urls);
        // Store links and reloads leave the dialog up (the reload replaces the scene); the rest hide it.
        Assert.Equal(effect is Effect.Reloaded or Effect.StoreOpened, dialog.IsShown);
    }

    [Fact]
    public void The_optional_update_second_button_hides_the_dialog_and_continues_the_launch()
    {
        var continued = 0;
        dialogs.ShowNewAppVersionDialog("https://store.example/app", optional: true, () => continued++);
        // Declining an optional version must run the continue action once and touch neither the
        // store nor the reload.
        dialog.Button2!.Press();
        Assert.Equal(1, continued);
        Assert.False(dialog.IsShown);
        Assert.Empty(scene.Opened.Urls);
        Assert.Equal(0, reloads);
    }

    [Fact]
    public void A_store_link_that_is_not_http_is_not_opened()
    {
        dialogs.ShowNewAppVersionDialog("file:///etc/passwd", optional: false, null);
        // The press is refused by the address scheme, yet the dialog stays up just as it does
        // after a store link that opens.
        dialog.Button1!.Press();
        Assert.Empty(scene.Opened.Urls);
        Assert.True(dialog.IsShown);
    }

    [Fact]
    public void The_update_reminder_joins_the_size_between_its_halves_and_its_buttons_download_or_reload()
    {
        var downloads = 0;
        // The file gives the Cancel check below something to lose: cancelling reloads but must
        // leave downloaded data alone, unlike the update failed dialog.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Util.DataPath).FullName, "version.txt"), "1.0.4");
        // The size is 1572864 bytes, which divided by 1048576 is 1.5 and appears as 1.50M in the
        // text.
        dialogs.ShowHotUpdateRemindDialog(3 * 1048576L / 2, () => downloads++);
        Assert.Equal("Update package1.50M, Wifi is not connected, continue to update?", dialog.Content);
        Assert.Equal("OK", dialog.Button1Label);
        Assert.Equal("Cancel", dialog.Button2Label);

        dialog.Button2!.Press();
        Assert.Equal((0, 1), (downloads, reloads));
        // Plain concatenation works here because Util.DataPath ends with a directory separator.
        Assert.True(File.Exists(Util.DataPath + "version.txt"));

        dialog.Button1!.Press();
        Assert.Equal((1, 1), (downloads, reloads));
        Assert.False(dialog.IsShown);
    }

    [Fact]
    public void The_update_failed_dialog_removes_the_data_directory_before_the_reload()
    {
        var data = Directory.CreateDirectory(Path.Combine(Util.DataPath, "lua64")).FullName;
        File.WriteAllText(Path.Combine(data, "lua_broken.tbundle"), "half written");
        // Starts as true so that the test also fails if the reload is not run at all.
        var existedAtReload = true;
        // The reload callback records whether the directory exists at that moment, which proves
        // the order: delete first, then reload. Checking after the press alone could not tell the
        // two orders apart.
        var failed = new LaunchDialogs(dialog, key => LanguageConfig.Lookup("us", key), () => existedAtReload = Directory.Exists(Util.DataPath));

        failed.ShowUpgradeFailedDialog();
        Assert.Equal("Update failed, please try again later", dialog.Content);
        dialog.Button1!.Press();

        Assert.False(existedAtReload);
        Assert.False(Directory.Exists(Util.DataPath));
    }

    [Fact]
    public void The_update_failed_dialog_reloads_when_there_is_no_data_directory()
    {
        // Nothing in this test creates the data directory, so the delete step has to cope with its
        // absence and still reach the reload.
        dialogs.ShowUpgradeFailedDialog();
        dialog.Button1!.Press();
        Assert.Equal(1, reloads);
    }

    [Fact]
    public void The_default_reload_loads_the_reload_scene_on_top()
    {
        scene.Host.Engine.Scenes.AddSource(new MemorySceneSource().Add("Scenes/reload", """{ "name": "reload", "objects": [ { "name": "reload" } ] }"""));
        // Leaving out the third argument selects the built-in reload, which needs the "reload"
        // scene added to the sources above.
        var restarting = new LaunchDialogs(dialog, key => LanguageConfig.Lookup("us", key));
        restarting.ShowServerNotEqualDialog();
        dialog.Button1!.Press();
        Assert.True(scene.Host.RunUntil(() => scene.Host.Engine.Scenes.IsLoaded("reload"), 30));
        // The slider belongs to the main scene, so finding it shows that the reload scene was
        // added without unloading the main one.
        Assert.NotNull(LaunchScreen.FindPath(LaunchScreenPaths.Slider));
    }
}

/// <summary>
/// Checks that byte counts are shown in units of 1048576 and rounded to two decimals: 123456789
/// bytes is about 117.738, shown as 117.74. The decimal separator follows the culture given to the
/// scene.
/// </summary>
public sealed class UpdateSizeTextTests
{
    [Theory]
    [InlineData("en-US", 1572864L, "1.50")]
    [InlineData("de-DE", 1572864L, "1,50")]
    [InlineData("en-US", 0L, "0.00")]
    [InlineData("en-US", 123456789L, "117.74")]
    public void The_size_has_two_decimals_in_the_device_number_format(string culture, long bytes, string shown)
    {
        // The scene is created for its side effect: it sets up the application culture that the
        // static FormatSize picks up, so it must exist before the call.
        using var localised = new MainScene(culture: System.Globalization.CultureInfo.GetCultureInfo(culture));
        Assert.Equal(shown, LaunchDialogs.FormatSize(bytes));
    }
}
