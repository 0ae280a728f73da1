/*
 * Checks small components that pass state between engine, screen and Lua: red dots, camera fit,
 * screen capture, event relay, spinners and the notch bar. IndicatorTests shares one host and one
 * Lua state per test, with the sample's RedDotManager loaded and its functions wrapped to log
 * their calls. Red dots reach Lua only through the static RedDotControl.mainLua, so a test must
 * store the state there before it enables a dot. NotchBarTests needs platform settings and
 * therefore builds its own SdkWorld.
 */
using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Lua.Runtime;
using Tarnvale.Shell.Tests.sdk;
using Varavur;

namespace Tarnvale.Shell.Tests.ui;

/// <summary>Red dots with the sample's RedDotManager, notch bars, camera fit, screen capture, spinners and the event relay.</summary>
public sealed class IndicatorTests : IDisposable
{
    /// <summary>
    /// Frames last an eighth of a second, which binary numbers hold exactly, so the tests can turn
    /// frame counts into times without rounding.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.125);
    private readonly LuaState lua = new();

    public IndicatorTests()
    {
        Tarnvale.Shell.GeneratedLuaBindings.Register(lua);
        lua.DoString(File.ReadAllText(Sample.Repository.Content("lua", "LuaScripts", "RedDotManager.lua")));
        // Each wrapper notes "name:key" in calls and then runs the real function, so the dots
        // still behave as the script decides. The local inside the loop gives each wrapper its own
        // original.
        lua.DoString("""
            calls = {}
            for _, name in ipairs({ "regist", "call", "remove" }) do
              local original = RedDotManager[name]
              RedDotManager[name] = function(key, ...) calls[#calls + 1] = name .. ":" .. key; return original(key, ...) end
            end
            """);
        // Static, so a state left by another test is cleared; tests that want dots to register
        // store their own.
        RedDotControl.mainLua = null;
    }

    public void Dispose()
    {
        // Cleared before the state is disposed, so that nothing reaches a dead Lua state through
        // the static field.
        RedDotControl.mainLua = null;
        lua.Dispose();
        host.Dispose();
    }

    private string Calls() => (string)lua.DoString("return table.concat(calls, ',')")[0]!;

    /// <summary>
    /// The object is inactive while it is put together, so dotKey is set before the dot first
    /// registers with it. Alpha starts at 1 to make hiding visible in the checks.
    /// </summary>
    private static RedDotControl Dot(string key, out VisibilityGroup group)
    {
        var o = new SceneObject("dot_" + key, ui: true);
        o.SetActive(false);
        group = o.AddComponent<VisibilityGroup>();
        group.Alpha = 1f;
        var dot = o.AddComponent<RedDotControl>();
        dot.dotKey = key;
        return dot;
    }

    [Fact]
    public void A_dot_registers_while_enabled_shows_what_the_script_says_and_is_removed_when_disabled()
    {
        RedDotControl.mainLua = lua;
        var dot = Dot("mail", out var group);
        dot.SceneObject.SetActive(true);
        // The script has no "mail" switched on yet, so registering alone hides the dot.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal("regist:mail", Calls());

        lua.DoString("RedDotManager.on.mail = true");
        // Changing the table does not touch the dot; Check asks the script through "call" and
        // shows the answer.
        dot.Check();
        Assert.Equal(1f, group.Alpha);

        dot.SceneObject.SetActive(false);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal("regist:mail,call:mail,remove:mail", Calls());
        Assert.Equal(true, lua.DoString("return RedDotManager.groups.mail == nil")[0]);
    }

    /// <summary>
    /// Without a state the enable passes silently and is not made up for when the state arrives.
    /// The disable in between already sends a remove for a key that was never registered.
    /// </summary>
    [Fact]
    public void A_dot_enabled_before_the_lua_state_is_stored_registers_at_its_next_enable()
    {
        var dot = Dot("bag", out _);
        dot.SceneObject.SetActive(true);
        Assert.Equal("", Calls());
        RedDotControl.mainLua = lua;
        dot.SceneObject.SetActive(false);
        dot.SceneObject.SetActive(true);
        Assert.Equal("remove:bag,regist:bag", Calls());
    }

    /// <summary>
    /// Once the engine is quitting, a disabled dot no longer calls the script, so the log ends at
    /// "regist:shop".
    /// </summary>
    [Fact]
    public void Quitting_with_dots_on_screen_removes_none()
    {
        RedDotControl.mainLua = lua;
        var dot = Dot("shop", out var group);
        dot.SceneObject.SetActive(true);
        host.Engine.Quit();
        host.Step();
        dot.SceneObject.SetActive(false);
        Assert.Equal("regist:shop", Calls());
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// LuaManager fills mainLua when added and clears it on Close. The facade is released before
    /// and after, so that no manager passes from one test to another.
    /// </summary>
    [Fact]
    public void The_lua_manager_hands_its_state_to_the_dots()
    {
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        var manager = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Assert.Same(manager.State, RedDotControl.mainLua);
        manager.Close();
        Assert.Null(RedDotControl.mainLua);
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
    }

    /// <summary>
    /// On narrower screens 17.5 is divided by the aspect's share of 9:16: 17.5 × 2340 / 1920 =
    /// 21.33. Wider screens keep 17.5. The same number goes to the orthographic size or, for a
    /// perspective camera, the field of view.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 21.33f)]
    [InlineData(1080, 1920, 17.5f)]
    [InlineData(1440, 1080, 17.5f)]
    public void The_camera_view_widens_on_screens_narrower_than_nine_by_sixteen(int width, int height, float expected)
    {
        RenderWorld.Current.Backend = new RecordingRenderBackend(width, height);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.SceneObject.AddComponent<CameraAutoFit>();
        var perspective = new SceneObject("cam3d").AddComponent<Camera>();
        perspective.Orthographic = false;
        perspective.SceneObject.AddComponent<CameraAutoFit>();
        host.Step();
        Assert.Equal(expected, camera.OrthographicSize, 2);
        Assert.Equal(expected, perspective.FieldOfView, 2);
    }

    [Fact]
    public void Hiding_the_capture_calls_the_script_before_the_texture_is_freed()
    {
        RenderWorld.Current.Backend = new RecordingRenderBackend(720, 1280);
        var glasses = new SceneObject("glasses").AddComponent<ShowUIGlasses>();
        var picture = new SceneObject("bg", ui: true).AddComponent<UIRawImage>();
        lua.SetGlobal("glasses", glasses);
        lua.SetGlobal("picture", picture);
        host.Step();
        Assert.Same(glasses, ShowUIGlasses.Instance);

        lua.DoString("seen = {}; glasses:ShowRendererScreen(picture, true, function() seen[#seen + 1] = picture.Texture ~= nil end)");
        // Showing waits for a frame to capture, so the callback has not run yet.
        Assert.Equal(0L, lua.DoString("return #seen")[0]);
        host.Step();
        var capture = glasses.Capture!;
        Assert.Equal((720, 1280), (capture.Width, capture.Height));
        Assert.Same(capture, picture.Texture);

        // The component forgets the capture only once it has freed it.
        lua.DoString("glasses:ShowRendererScreen(picture, false, function() seen[#seen + 1] = glasses.Capture ~= nil end)");
        // Hiding needs no frame: the second callback ran within the call, while the capture was
        // still held.
        Assert.Equal(new object[] { true, true }, lua.DoString("return seen[1], seen[2]"));
        Assert.False(capture.IsAlive);
        Assert.Null(picture.Texture);
    }

    [Fact]
    public void The_relay_hands_the_int_of_a_clip_event_to_the_script()
    {
        var o = new SceneObject("fx");
        var animator = o.AddComponent<Animator>();
        var relay = o.AddComponent<AnimationEventRelay>();
        animator.Controller = AnimatorController.Parse("""
            { "name": "fx", "layers": [ { "name": "Base", "states": [ { "name": "Play", "clip": {
              "name": "Play", "length": 1, "loop": true, "events": [ { "time": 0.5, "function": "OnEvent", "int": 3 } ] } } ] } ] }
            """, "fx.controller.json");
        lua.SetGlobal("relay", relay);
        lua.DoString("got = {}; relay:Init(function(i) got[#got + 1] = i end)");
        // 18 frames make 2.25 s. The looping clip of 1 s fires at 0.5 and 1.5, and the next event
        // at 2.5 is not reached, so the third entry is nil.
        host.RunFrames(18);
        Assert.Equal(new object[] { 3L, 3L, null! }, lua.DoString("return got[1], got[2], got[3]"));
    }

    [Fact]
    public void Spinners_turn_at_their_speed()
    {
        var point = new SceneObject("point").AddComponent<PointAni>();
        var rotate = new SceneObject("rotate").AddComponent<Rotate>();
        // Four frames make half a second, after which both stand at 50 degrees around y.
        host.RunFrames(4);
        Assert.Equal(new Vector3(0f, 50f, 0f), Round(point.Transform.LocalEulerAngles));
        Assert.Equal(50f, rotate.angle.Y, 3);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}

/// <summary>The notch bar against the desktop platform layer's notch setting.</summary>
public sealed class NotchBarTests
{
    [Theory]
    [InlineData(100, 173f, 68f)]
    [InlineData(0, 90f, 5f)]
    public void The_top_bar_grows_by_the_notch_in_design_units(int notch, float height, float y)
    {
        // The notch comes from the platform settings, which must be given before the SDK is
        // started on the next line.
        using var world = new SdkWorld(new Dictionary<string, string> { ["NotchHeight"] = notch.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        SdkLoader.initInstance();
        RenderWorld.Current.Backend = new RecordingRenderBackend(1080, 1920);
        var bar = new SceneObject("bar", ui: true).AddComponent<TopTitleBar>();
        bar.transform = bar.SceneObject.Rect;
        // Height 90 and y 5 are the starting values the component adds to. A notch of 100 raises
        // them to 173 and 68; without a notch both stay.
        bar.transform!.SizeDelta = new Vector2(0f, 90f);
        bar.transform.LocalPosition = new Vector3(0f, 5f, 0f);
        world.Host.Step();
        Assert.Equal(height, bar.transform.SizeDelta.Y);
        Assert.Equal(y, bar.transform.LocalPosition.Y);
    }
}
