/*
 * Checks how developer marker files and one stored setting become the launch scene's switches, its
 * version line and its diagnostic objects. A test writes its markers first, because the scene
 * reads them while it starts. Launch then loads the scene and runs frames until both packaged
 * markers have been answered, after which the test reads the static members of
 * DevelopModeController and the text on the screen. A second class covers a scene built without
 * its version file, where the switches are never read and Launch would therefore time out.
 */
using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch.Developer;

public sealed class DevelopModeControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, each theory row
    /// included, gets its own scene and marker folders, and Dispose ends them.
    /// </summary>
    private readonly MainScene scene = new();

    public void Dispose() => scene.Dispose();

    private void Packaged(string marker, string text) => File.WriteAllText(Path.Combine(scene.Packaged, marker), text);

    /// <summary>
    /// The file is left empty because existence alone sets an on-device flag. A packaged marker
    /// differs: an empty one counts as off. The persistent folder must exist before this runs.
    /// </summary>
    private void OnDevice(string marker) => File.WriteAllText(DeveloperMarkers.OnDevice(marker), "");

    /// <summary>Loads the main scene and waits until both marker reads have finished.</summary>
    private void Launch()
    {
        Directory.CreateDirectory(scene.Persistent);
        // This capture runs alongside the one a test may already hold, so the lines logged during
        // the launch reach both, and the test can still assert on them after this one is disposed.
        using var log = new CapturedLog();
        scene.Load();
        // Two requests read the markers; either may answer first.
        Assert.True(scene.Host.RunUntil(() => DevelopModeController.m_strOpenUpdate.Length > 0, 30), "the hot-fix marker was never read");
        // The hot update switch shows its answer in a static string that stays empty until the
        // read is done. The developer-mode read is recognised by its log line instead, since an
        // absent marker leaves the mode off, just as it was before the read.
        Assert.True(scene.Host.RunUntil(() => log.Containing(DeveloperMarkers.DevelopMode + ": ").Any(), 30), "the developer-mode marker was never read");
        scene.Step();
    }

    private static UIText Text(string path) => LaunchScreen.FindPath(path)!.GetComponent<UIText>()!;

    /// <summary>
    /// The line is hidden by scale and not by deactivation: 0 means hidden and 1 means shown, so
    /// its text can be checked in either state.
    /// </summary>
    private static float AppInfoScale => LaunchScreen.FindPath(LaunchScreenPaths.AppInfoText)!.Transform.LocalScale.X;

    [Fact]
    public void A_device_without_markers_has_developer_mode_off_hot_update_on_and_the_plain_line()
    {
        using var log = new CapturedLog();
        Launch();

        Assert.False(DevelopModeController.isDevelopMode());
        Assert.False(DevelopModeController.isDisableHotFix());
        Assert.False(DevelopModeController.isTester());
        Assert.False(DevelopModeController.isShowDevelopPanel());
        Assert.True(DevelopModeController.getBuildAppVersionEqualed());
        Assert.Equal("1.0.3", DevelopModeController.getHotUpdateVersion());
        // The parts are app version 1.2.0, version code 0, content version 1.0.3 and hot update
        // switch 1. With no server mark set, the line ends at the switch.
        Assert.Equal("v1.2.0-0-1.0.3-1", DevelopModeController.getAppInfo());
        Assert.Equal("v1.2.0-0-1.0.3-1", Text(LaunchScreenPaths.AppInfoText).Text);
        Assert.Equal(0f, AppInfoScale);
        Assert.Equal("", Text(LaunchScreenPaths.StatusCodeText).Text);
        Assert.Single(log.Containing("not develop mode!"));
        Assert.Single(log.Containing("enable hotfix!"));
        Assert.Null(SceneObject.FindByName(TestFpsLog.ObjectName));
    }

    [Fact]
    public void Packaged_markers_turn_developer_mode_on_and_hot_update_off()
    {
        Packaged(DeveloperMarkers.DevelopMode, "QA build 42");
        Packaged(DeveloperMarkers.DisableHotFix, "1");
        using var log = new CapturedLog();
        Launch();

        Assert.True(DevelopModeController.isDevelopMode());
        Assert.Equal("QA build 42", DevelopModeController.getDevelopModeInfo());
        Assert.Equal("QA build 42", Text(LaunchScreenPaths.DevelopModeInfoText).Text);
        Assert.True(DevelopModeController.isDisableHotFix());
        Assert.False(DevelopModeController.getBuildAppVersionEqualed());
        // With no server mark the switch is the last part, so a disabled hot update shows as a
        // closing 0.
        Assert.EndsWith("-0", DevelopModeController.getAppInfo());
        Assert.Single(log.Containing("developModeInfo = QA build 42"));
        Assert.Single(log.Containing("disable hotfix!"));
        Assert.NotNull(SceneObject.FindByName(TestFpsLog.ObjectName));
    }

    [Theory]
    [InlineData("QA build with profiler", true, true)]
    [InlineData("QA build with profiler", false, false)]
    [InlineData("QA build", true, false)]
    public void The_profiler_keyword_starts_the_packaged_profiler_template(string developMode, bool packaged, bool started)
    {
        // The keyword comes from the shell profile and is looked for in the marker's text, so "QA
        // build with profiler" matches and "QA build" does not. It has to be configured before the
        // launch that reads the marker.
        LuaFramework.AppConst.Configure(new ShellProfile("test", new Dictionary<string, string> { [DevelopModeController.ProfilerKeywordKey] = "profiler" }));
        if (packaged)
        {
            Directory.CreateDirectory(Path.Combine(scene.Packaged, "Resources", "developer"));
            File.WriteAllText(Path.Combine(scene.Packaged, "Resources", "developer", "Profiler.template.json"), """{ "objects": [ { "name": "ProfilerOverlay", "components": [ { "type": "ProfilerOverlay", "fields": { "showAtStart": true } } ] } ] }""");
        }

        Packaged(DeveloperMarkers.DevelopMode, developMode);
        using var log = new CapturedLog();
        Launch();
        // Launch waits for the line that reports the marker read. The developer-mode text is
        // logged on a line of its own, so it gets its own wait before the overlay is examined.
        Assert.True(scene.Host.RunUntil(() => log.Containing("developModeInfo = ").Any(), 30));

        scene.Step();

        // Developer mode always has the overlay (F3); the keyword with its template shows it from the start.
        Assert.Equal(started, SceneObject.FindByName(ProfilerOverlay.ObjectName)!.GetComponent<ProfilerOverlay>()!.IsShown);
        // The missing template is reported only if the keyword asked for it: row two has the
        // keyword and no template, row one has both, and row three never asks.
        Assert.Equal(developMode.Contains("profiler", StringComparison.Ordinal) && !packaged, log.Containing("no template \"developer/Profiler\"").Any());
    }

    [Fact]
    public void Empty_packaged_markers_mean_off()
    {
        // The files exist but hold no text, which must give the same result as having no packaged
        // markers at all.
        Packaged(DeveloperMarkers.DevelopMode, "");
        Packaged(DeveloperMarkers.DisableHotFix, "");
        Launch();
        Assert.False(DevelopModeController.isDevelopMode());
        Assert.False(DevelopModeController.isDisableHotFix());
    }

    [Fact]
    public void Device_markers_set_the_tester_and_panel_flags_and_show_the_line_from_the_start()
    {
        Directory.CreateDirectory(scene.Persistent);
        OnDevice(DeveloperMarkers.Tester);
        OnDevice(DeveloperMarkers.Geek);
        OnDevice(DeveloperMarkers.ShowAppInfo);
        // Launch is not used here: the flags and the visible line are expected as soon as the load
        // returns, before a single frame has run.
        scene.Load();
        Assert.True(DevelopModeController.isTester());
        Assert.True(DevelopModeController.isShowDevelopPanel());
        Assert.Equal(1f, AppInfoScale);
    }

    [Fact]
    public void The_server_mark_setting_ends_the_line_and_scripts_can_update_the_content_version()
    {
        scene.Host.Engine.Settings.SetString("server_mark", "s7");
        Launch();
        Assert.Equal("v1.2.0-0-1.0.3-1-s7", DevelopModeController.getAppInfo());

        // Only the content version changes, from 1.0.3 to 1.0.9. The label on the screen must
        // follow at once, without a frame in between.
        DevelopModeController.updateAppInfo("1.0.9");
        Assert.Equal("v1.2.0-0-1.0.9-1-s7", Text(LaunchScreenPaths.AppInfoText).Text);
        Assert.Equal("1.0.9", DevelopModeController.getHotUpdateVersion());
    }

    /// <summary>
    /// An empty content version keeps its place, which gives the double hyphen in "v1.0.0-3--1",
    /// while an empty mark drops its hyphen too. The second row fills all five parts.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", 3, "", "1", "", "v1.0.0-3--1")]
    [InlineData("2.1.0", 210, "1.4.2", "0", "beta", "v2.1.0-210-1.4.2-0-beta")]
    public void The_line_joins_the_versions_and_switches(string app, int code, string content, string openUpdate, string mark, string line) =>
        Assert.Equal(line, DevelopModeController.AppInfoLine(app, code, content, openUpdate, mark));

    [Fact]
    public void Six_taps_on_the_hidden_button_reveal_the_line_for_good()
    {
        Launch();
        var button = LaunchScreen.FindPath(LaunchScreenPaths.AppInfoButton)!.GetComponent<UIButton>()!;
        var marker = DeveloperMarkers.OnDevice(DeveloperMarkers.ShowAppInfo);
        // Five presses are one short of the threshold, so neither the line nor the marker file may
        // appear yet.
        for (var i = 0; i < 5; i++) button.Press();
        Assert.Equal(0f, AppInfoScale);
        Assert.False(File.Exists(marker));

        button.Press();
        Assert.Equal(1f, AppInfoScale);
        // The sixth press also writes the on-device marker that shows the line from the start of a
        // launch, which is what makes the reveal last beyond this run.
        Assert.Equal("1", File.ReadAllText(marker));
        var controller = SceneObject.FindByName("DevelopModeController")!.GetComponent<DevelopModeController>()!;
        // After the reveal the count stands at -100 and not at 6, far below the threshold that
        // further taps would have to reach.
        Assert.Equal(-100, controller.appInfoClickedCount);
    }

    [Fact]
    public void The_hidden_button_answers_real_taps_on_the_screen()
    {
        Launch();
        var button = LaunchScreen.FindPath(LaunchScreenPaths.AppInfoButton)!;
        // These taps go through screen input at the button's centre, so a wrong position or
        // something covering the button would fail here, though the direct presses of the test
        // above would still pass.
        for (var i = 0; i < 6; i++) scene.Click(MainScene.CentreOf(button));
        Assert.Equal(1f, AppInfoScale);
    }

    [Fact]
    public void After_a_soft_restart_the_new_copy_goes_and_the_switches_stay()
    {
        Packaged(DeveloperMarkers.DevelopMode, "QA");
        Launch();
        // The first object is held by reference, because after the reload a search by name could
        // not tell it from the second copy.
        var first = SceneObject.FindByName("DevelopModeController")!;
        Assert.False(DevelopModeController.getBuildAppVersionEqualed());

        // The soft restart unloads the main scene (the kept object stays) and loads it again, which brings a second copy.
        var unload = scene.Host.Engine.Scenes.UnloadAsync("main");
        Assert.True(scene.Host.RunUntil(() => unload.IsDone, 30));
        var reloaded = scene.Host.Engine.Scenes.Load(MainScene.Document(), LoadSceneMode.Additive);
        scene.Step();

        Assert.True(DevelopModeController.getBuildAppVersionEqualed());
        Assert.DoesNotContain(reloaded.RootObjects, o => o.Name == "DevelopModeController");
        Assert.False(first.IsDestroyed);
        Assert.True(DevelopModeController.isDevelopMode());
        // The unload took the old label with it, so this text belongs to the reloaded screen and
        // must have been filled in again from the switches that were kept.
        Assert.Equal(DevelopModeController.getAppInfo(), Text(LaunchScreenPaths.AppInfoText).Text);
        Assert.Equal("", Text(LaunchScreenPaths.StatusCodeText).Text);
    }

    [Fact]
    public void The_frame_rate_counter_measures_once_a_real_second()
    {
        Launch();
        // The counter is added by hand, because a launch without the developer-mode marker does
        // not create it.
        var counter = new SceneObject(TestFpsLog.ObjectName).AddComponent<TestFpsLog>();
        // Slightly more than two seconds lets two one-second measurements finish, with a small
        // margin for rounding in the frame times.
        scene.Host.RunFor(2.05);
        Assert.InRange(TestFpsLog.getFps(), 55f, 65f);
        Assert.True(counter.show);

        // This screen's renderer leaves the overlay labels queued, so the last one is this frame's.
        var world = Tarnvale.Engine.Render.RenderWorld.Current;
        var label = world.Labels.Pending[^1];
        Assert.Equal(new Tarnvale.Engine.Mathematics.Rect(world.ScreenWidth - 50, world.ScreenHeight - 40, 100, 100), label.ScreenRect);
        // The cast cuts the fraction off, so a measured 59.9 is drawn as 59.
        Assert.Equal(((int)TestFpsLog.getFps()).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        Assert.Equal((28, Tarnvale.Engine.Mathematics.Color.Red), (label.FontSize, label.Color));
    }
}

/// <summary>
/// Builds its own scene because the version file must be missing from the start. It loads the scene
/// directly and runs ten frames, as waiting for the switches would never end: the status code stays
/// "00", m_inited stays false and the packaged "QA" marker has no effect.
/// </summary>
public sealed class DevelopModeWithoutExpansionFileTests
{
    [Fact]
    public void Without_the_expansion_file_the_code_00_stays_and_no_switch_is_read()
    {
        using var broken = new MainScene(withVersionFile: false);
        File.WriteAllText(Path.Combine(broken.Packaged, DeveloperMarkers.DevelopMode), "QA");
        broken.Load();
        broken.Step(10);
        Assert.Equal("00", LaunchScreen.FindPath(LaunchScreenPaths.StatusCodeText)!.GetComponent<UIText>()!.Text);
        Assert.False(DevelopModeController.m_inited);
        Assert.False(DevelopModeController.isDevelopMode());
        Assert.Equal("", DevelopModeController.m_strOpenUpdate);
    }
}
