/*
 * Checks the launch screen wrapper against the scene document that ships with the game. One group
 * of tests confirms that the objects looked up by path exist with the right components and start
 * in the right state. The others call the wrapper's methods and read back the labels, logos and
 * bar. The scene is created for each test but not loaded, so a test calls Load before
 * LaunchScreen.Find unless it wants the empty case or needs no scene objects.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Shell.Tests.launch.Screen;

public sealed class LaunchScreenTests : IDisposable
{
    private readonly MainScene scene = new();

    /// <summary>
    /// Disposing also deletes the temporary folder and resets the static launch switches, which
    /// would otherwise carry over into later tests.
    /// </summary>
    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Pairs a scene path with a component required there. A path may appear twice, as sldLoading
    /// does, when the object must carry two components. Renaming or moving an object in the main
    /// scene breaks its row here.
    /// </summary>
    public static TheoryData<string, Type> LaunchObjects => new()
    {
        { "Launch/Logo/Logo_pre", typeof(UIRect) },
        { "Launch/Logo/Logo_pre/Logo_1", typeof(UIImage) },
        { "Launch/Logo/Logo_pre/Logo_2", typeof(UIImage) },
        { "Launch/UI/LaunchCanvas", typeof(Canvas) },
        { "Launch/UI/LaunchCanvas/UICamera", typeof(Camera) },
        { "Launch/UI/LaunchCanvas/emploading", typeof(UIRect) },
        { "Launch/UI/LaunchCanvas/emploadingZel", typeof(UIRect) },
        { "Launch/UI/LaunchCanvas/emploading/sldLoading", typeof(UISlider) },
        { "Launch/UI/LaunchCanvas/emploading/sldLoading", typeof(UIImage) },
        { "Launch/UI/LaunchCanvas/emploading/sldLoading/txtContent", typeof(UIText) },
        { "Launch/UI/LaunchCanvas/emploading/sldLoading/txtPercent", typeof(UIText) },
        { "Launch/UI/LaunchCanvas/emploading/sldLoading/empArea", typeof(UIRect) },
        { "Launch/UI/LaunchCanvas/emploading/RemindDialog/txtContent", typeof(UIText) },
        { "Launch/UI/LaunchCanvas/emploading/RemindDialog/Buttons/Button1", typeof(UIButton) },
        { "Launch/UI/LaunchCanvas/emploading/RemindDialog/Buttons/Button1/Text", typeof(UIText) },
        { "Launch/UI/LaunchCanvas/emploading/RemindDialog/Buttons/Button2", typeof(UIButton) },
        { "Launch/UI/LaunchCanvas/emploading/RemindDialog/Buttons/Button2/Text", typeof(UIText) },
        { "Launch/UI/LaunchCanvas/txtUid", typeof(UIText) },
        { "Launch/UI/LaunchCanvas/txtStatusCode", typeof(UIText) },
        { "Launch/UI/LaunchCanvas/emploading/sldLoading/txtAppInfo", typeof(UIText) },
        { "Launch/UI/LaunchCanvas/emploading/sldLoading/btnAppInfo", typeof(UIButton) },
        { "Launch/UI/LaunchCanvas/emploading/sldLoading/txtDevelpModeInfo", typeof(UIText) },
    };

    [Theory]
    [MemberData(nameof(LaunchObjects))]
    public void The_shipped_main_scene_has_every_object_the_launch_finds_by_path(string path, Type component)
    {
        scene.Load();
        var found = LaunchScreen.FindPath(path);
        Assert.NotNull(found);
        Assert.NotNull(found!.GetComponent(component));
    }

    [Fact]
    public void The_main_scene_keeps_the_entry_component_on_the_host_object()
    {
        // The host object has to be requested, because Document strips it by default. Single also
        // fails if the scene has two roots with that name.
        var host = MainScene.Document(withHostObject: true).Roots.Single(r => r.Name == ManagerName.Game);
        Assert.Contains(host.Components, c => c.Type == nameof(Main));
    }

    [Fact]
    public void The_screen_starts_with_the_dialog_and_second_loading_view_hidden_and_the_bar_empty()
    {
        scene.Load();
        var screen = LaunchScreen.Find();
        Assert.False(screen.Dialog!.IsShown);
        Assert.False(screen.ZelRoot!.ActiveSelf);
        Assert.Equal(0f, screen.Slider!.Value);
        Assert.False(screen.Slider.Interactable);
        Assert.Equal("0%", screen.PercentText!.Text);
        // The app info text is checked by its zero X scale rather than by ActiveSelf, so code that
        // reveals it has to restore the scale.
        Assert.Equal(0f, LaunchScreen.FindPath(LaunchScreenPaths.AppInfoText)!.Transform.LocalScale.X);
    }

    [Fact]
    public void Showing_the_loading_view_shows_the_first_logo_and_main_view_only()
    {
        scene.Load();
        var screen = LaunchScreen.Find();
        // These three are set to the opposite of what is expected, so the checks on them pass only
        // if ShowLoadingView changes them.
        screen.ZelRoot!.SetActive(true);
        screen.Logo2!.SetActive(true);
        screen.GoogleRoot!.SetActive(false);

        screen.ShowLoadingView();

        Assert.True(screen.Logo1!.ActiveSelf);
        Assert.False(screen.Logo2.ActiveSelf);
        Assert.True(screen.GoogleRoot.ActiveSelf);
        Assert.False(screen.ZelRoot.ActiveSelf);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 0.289 gives 28 and 0.505 gives 50. The 0.7 row guards
    /// the arithmetic, since 0.7f widened to double before multiplying is about 69.9999988 and
    /// would be cut to 69%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.289f, "28%")]
    [InlineData(0.505f, "50%")]
    [InlineData(0.7f, "70%")]
    [InlineData(1f, "100%")]
    public void The_percentage_is_the_truncated_whole_percent(float value, string label) =>
        Assert.Equal(label, LaunchScreen.PercentLabel(value));

    [Fact]
    public void The_labels_show_the_status_or_the_percentage_and_follow_the_bar()
    {
        scene.Load();
        var screen = LaunchScreen.Find();
        screen.Slider!.Value = 0.42f;

        // The percentage is taken from the slider at the time of this call, so 0.42 becomes 42%.
        // The flag then decides which of the two texts is active.
        screen.UpdateLabels(showStatus: false);
        Assert.Equal("42%", screen.PercentText!.Text);
        Assert.True(screen.PercentText.SceneObject.ActiveSelf);
        Assert.False(screen.StatusText!.SceneObject.ActiveSelf);

        screen.UpdateLabels(showStatus: true);
        Assert.False(screen.PercentText.SceneObject.ActiveSelf);
        Assert.True(screen.StatusText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_bar_fill_grows_with_the_value()
    {
        scene.Load();
        var screen = LaunchScreen.Find();
        var fill = screen.SliderArea!.FindChild("Fill")!.Rect!;
        screen.Slider!.Value = 0.25f;
        // A frame has to run after each change before the fill's rectangle is measured.
        scene.Step();
        var quarter = fill.WorldRect.Width;
        screen.Slider.Value = 0.7f;
        scene.Step();
        // The expected ratio is 0.7 / 0.25 = 2.8. Comparing widths this way keeps the test
        // independent of the bar's size in the design.
        Assert.InRange(fill.WorldRect.Width / quarter, 2.7f, 2.9f);
    }

    /// <summary>
    /// An empty uid must give an empty text, not a bare "uid: " prefix.
    /// </summary>
    [Theory]
    [InlineData("12345", "uid: 12345")]
    [InlineData("", "")]
    public void The_uid_text_shows_a_known_player(string uid, string shown)
    {
        scene.Load();
        var screen = LaunchScreen.Find();
        screen.ShowUid(uid);
        Assert.Equal(shown, screen.UidText!.Text);
    }

    [Fact]
    public void A_scene_without_the_launch_screen_finds_nothing_and_does_not_throw()
    {
        // Load is left out on purpose, so the lookups find no launch objects and the properties
        // are null.
        var screen = LaunchScreen.Find();
        Assert.Null(screen.Slider);
        Assert.Null(screen.Dialog);
        // Both calls must do nothing when their objects are missing. No assertion follows because
        // an exception would fail the test by itself.
        screen.ShowLoadingView();
        screen.UpdateLabels(true);
    }
}
