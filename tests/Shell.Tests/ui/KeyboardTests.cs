/*
 * Drives the chat line from input to script: a click focuses the field, the native keyboard plugin
 * reports its height, KeyboardController lifts the panel, and Enter hands the text to Lua. The
 * constructor builds panel and controller; a test then calls WithScripts if it needs the Lua
 * module, sets a plugin, calls Listen and clicks or touches. WithScripts has to come before
 * Listen, because it replaces the Lua state in which Listen stores the controller. NativeKeyboard
 * and AppFacade are static and outlive a test, so Dispose resets both.
 */
using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Platform.Desktop.Plugins;
using Tarnvale.Shell.Tests.Sample;
using Tarnvale.Shell.Tests.Support;
using Varavur;

namespace Tarnvale.Shell.Tests.UI;

/// <summary>
/// The chat line over the native keyboard: the sample's "wrap.KeyboardController" module through the Lua
/// manager, the desktop keyboard plugin, a field focused by a real click and typed into.
/// </summary>
public sealed class KeyboardTests : IDisposable
{
    /// <summary>
    /// Where the panel starts and must return to; ClickField also aims here.
    /// </summary>
    private static readonly Vector3 Rest = new(0, -800, 0);

    private readonly CapturedLog log = new();
    private readonly UIScripts ui = new();
    private readonly SceneObject panel;
    private readonly UIRect background;
    private readonly UITextField text;
    private readonly NativeInputField field;
    private readonly KeyboardController controller;
    private LuaManager? lua;

    public KeyboardTests()
    {
        ui.Backend.Resize(1080, 1920);
        // Callbacks are static, so listeners left by an earlier test would hear this one's
        // reports.
        NativeKeyboard.ResetCallbacks();
        panel = UIScripts.Rect("ChatPanel", ui.Root, Vector2.Zero, new Vector2(1080, 200));
        panel.Transform.LocalPosition = Rest;
        var bg = UIScripts.Rect("bg", panel, Vector2.Zero, Vector2.Zero);
        // Stretched over the whole panel, so OffsetMin and OffsetMax measure the background's
        // distance from the panel's own corners.
        bg.Rect!.AnchorMin = Vector2.Zero;
        bg.Rect.AnchorMax = Vector2.One;
        bg.AddComponent<UIImage>();
        background = bg.Rect;
        var input = UIScripts.Rect("Input", panel, Vector2.Zero, new Vector2(600, 80));
        input.AddComponent<UIImage>();
        UIScripts.Rect("Text", input, Vector2.Zero, new Vector2(600, 80)).AddComponent<UIText>();
        text = input.AddComponent<UITextField>();
        field = input.AddComponent<NativeInputField>();
        controller = new SceneObject("Chat").AddComponent<KeyboardController>();
        controller.InputText = field;
        controller.panel = panel;
    }

    public void Dispose()
    {
        NativeKeyboard.Plugin = null;
        NativeKeyboard.ResetCallbacks();
        try
        {
            // Null when the test never called WithScripts. A manager already destroyed is not
            // closed twice.
            if (lua is { IsDestroyed: false })
            {
                lua.Close();
                ((Facade)AppFacade.Instance).Release();
            }

            AppFacade.Release();
        }
        finally
        {
            // In finally, so that host and log end even when closing the manager or releasing the
            // facade throws.
            ui.Dispose();
            log.Dispose();
        }
    }

    /// <summary>The facade with a Lua manager that finds the sample's scripts; the test hears the module's hooks.</summary>
    private void WithScripts()
    {
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // Loose script files are read instead of a bundle, and the search path must be known
        // before the require below.
        lua.Loader!.beZip = false;
        lua.Loader.AddSearchPath(Repository.Content("lua", "LuaScripts"));
        // From here on ui.Run and ui.Eval work in the manager's state, the one the controller's
        // calls reach.
        ui.Lua = lua.State!;
        // Counts sends, keeps the text the module held at that moment, and lists each show report
        // as "true" or "false" in order.
        ui.Run("""
            sends, shows = 0, {}
            local keyboard = require("wrap.KeyboardController")
            keyboard.onSend = function() sends = sends + 1; sent = keyboard.text end
            keyboard.onShow = function(shown) shows[#shows + 1] = tostring(shown) end
            """);
    }

    /// <summary>
    /// Reports a height of 800 and a bar of 100 pixels when shown. The plugin is returned for tests
    /// that look at its Overlay.
    /// </summary>
    private DesktopKeyboardPlugin Desktop(bool fullScreen = false)
    {
        var plugin = new DesktopKeyboardPlugin(ui.Host.Engine, new DesktopKeyboardSettings(800, 100, fullScreen));
        NativeKeyboard.Plugin = plugin;
        return plugin;
    }

    /// <summary>
    /// Subscribes through Lua, as a script would, and runs a frame so the controller is active
    /// before the first click.
    /// </summary>
    private void Listen()
    {
        ui.Lua.SetGlobal("kb", controller);
        ui.Run("kb:AddListener()");
        ui.Step();
    }

    /// <summary>A click on the chat field, where it rests.</summary>
    private void ClickField()
    {
        // Press and release fall in separate frames, so the UI sees a real click. The aim is the
        // resting place, so this hits the field only while the panel is down.
        ui.Input.PressMouse(ui.Screen(0, Rest.Y));
        ui.Step();
        ui.Input.ReleaseMouse();
        ui.Step();
    }

    /// <summary>
    /// Down and up get a frame each, so the key is seen as pressed and then as released.
    /// </summary>
    private void Press(Key key)
    {
        ui.Input.PressKey(key);
        ui.Step();
        ui.Input.ReleaseKey(key);
        ui.Step();
    }

    /// <summary>
    /// Full screen adds 100 pixels to the input area, 1130 against 1030, and the rise grows from
    /// 395.3333 to 462. So 100 pixels are 66.6667 layout units, two thirds of a unit each.
    /// </summary>
    [Theory]
    [InlineData(false, 1030f, 395.3333f)]
    [InlineData(true, 1130f, 462f)]
    public void The_panel_rises_above_the_keyboard_by_the_reported_height_in_layout_units(bool fullScreen, float inputRect, float rise)
    {
        WithScripts();
        Desktop(fullScreen);
        Listen();
        ClickField();

        Assert.Equal(inputRect, controller.inputRectHeight, 3);
        Assert.Equal(Rest.Y + rise, panel.Transform.LocalPosition.Y, 3);
        Assert.Equal(new Vector2(0, 60), background.OffsetMax);
        // The background's lower edge goes down by as much as the panel goes up, 77 - 395.3333 =
        // -318.3333, so it still reaches as far down as before.
        Assert.Equal(77f - rise, background.OffsetMin.Y, 3);
        Assert.Equal("true", ui.Eval<string>("table.concat(shows, ',')"));
        Assert.True(ui.Eval<bool>("require('wrap.KeyboardController').visible"));
        Assert.Single(log.Containing("Keyboad will show"));
        Assert.Single(log.Containing("Keyboad action, show = True, height = 800, barHeight = 100"));
    }

    [Fact]
    public void Typing_goes_to_the_field_and_Enter_sends_it_to_the_scripts_then_the_keyboard_closes_and_the_panel_is_back_exactly()
    {
        WithScripts();
        var plugin = Desktop();
        Listen();
        ClickField();
        Assert.NotNull(plugin.Overlay);
        ui.Input.Type("hello");
        ui.Step();
        Assert.Equal("hello", field.Text);

        // The module does not read the field itself, so its text is filled in before Enter; onSend
        // then picks it up.
        ui.Run("require('wrap.KeyboardController').text = kb.InputText.Text");
        Press(Key.Enter);
        Assert.Equal(1, ui.Eval<int>("sends"));
        Assert.Equal("hello", ui.Eval<string>("sent"));
        Assert.False(field.IsKeyboardVisible);
        Assert.False(text.IsFocused);
        Assert.Null(plugin.Overlay);
        // Compared without tolerance: the panel must return to the stored place, with no rounding
        // left over from the rise.
        Assert.Equal(Rest, panel.Transform.LocalPosition);
        Assert.Equal(new Vector2(0, 77), background.OffsetMin);
        Assert.Equal("true,false", ui.Eval<string>("table.concat(shows, ',')"));
    }

    /// <summary>
    /// Enter with no text sends nothing and leaves keyboard, focus and panel as they are, so typing
    /// can go on at once.
    /// </summary>
    [Fact]
    public void Send_on_an_empty_field_changes_nothing_and_the_field_keeps_taking_the_typing()
    {
        WithScripts();
        Desktop();
        Listen();
        ClickField();
        var raised = panel.Transform.LocalPosition;

        Press(Key.Enter);
        Assert.Equal(0, ui.Eval<int>("sends"));
        Assert.True(field.IsKeyboardVisible);
        Assert.Equal(raised, panel.Transform.LocalPosition);
        ui.Input.Type("again");
        ui.Step();
        Assert.Equal("again", field.Text);
    }

    /// <summary>
    /// The keyboard itself still opens for the field; only the controller has stopped listening, so
    /// its height stays 0 and the script hears nothing.
    /// </summary>
    [Fact]
    public void After_RemoveListener_a_show_report_moves_nothing_and_calls_no_script()
    {
        WithScripts();
        Desktop();
        Listen();
        ui.Run("kb:RemoveListener()");
        ClickField();
        Assert.True(field.IsKeyboardVisible);
        Assert.Equal(Rest, panel.Transform.LocalPosition);
        Assert.Equal(0f, controller.inputRectHeight);
        Assert.Equal("", ui.Eval<string>("table.concat(shows, ',')"));
    }

    /// <summary>
    /// Disabling the field's object must close the keyboard, which in turn brings the report that
    /// lowers the panel.
    /// </summary>
    [Fact]
    public void A_field_that_goes_away_closes_its_keyboard_and_the_panel_comes_back_down()
    {
        var plugin = Desktop();
        Listen();
        ClickField();
        Assert.NotNull(plugin.Overlay);
        text.SceneObject.SetActive(false);
        ui.Step();
        Assert.Null(plugin.Overlay);
        Assert.Equal(Rest, panel.Transform.LocalPosition);
    }

    [Fact]
    public void Without_a_Lua_manager_the_panel_still_moves()
    {
        // Makes sure no manager from elsewhere is found, so the controller has to move the panel
        // without a script to tell.
        AppFacade.Release();
        Desktop();
        Listen();
        ClickField();
        Assert.Equal(Rest.Y + 395.3333f, panel.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The limit is inputRectHeight, 0 before the first report, so even a touch at y = 3 asks to
    /// hide. A report of 800 and 100 raises it to 1030: 1029 is inside and asks nothing, 1030
    /// counts as above.
    /// </summary>
    [Fact]
    public void Before_the_first_report_any_new_touch_asks_to_hide_and_after_it_only_touches_above_the_input_area()
    {
        var plugin = new CountingKeyboard();
        NativeKeyboard.Plugin = plugin;
        Listen();

        Touch(new Vector2(500, 3));
        Assert.Equal(1, plugin.HideRequests);
        // A touch held over frames asks once, when it begins.
        ui.Step(3);
        Assert.Equal(1, plugin.HideRequests);
        // Lifted so that the next Touch with the same finger begins anew; a held one would not ask
        // again.
        ui.Input.Lift(1);
        ui.Step();

        // The counting plugin sends no reports, so the test calls the callback itself.
        NativeKeyboard.onKeyboardShow(true, 800, 100);
        Touch(new Vector2(500, 1029));
        ui.Input.Lift(1);
        ui.Step();
        Assert.Equal(1, plugin.HideRequests);
        Touch(new Vector2(500, 1030));
        Assert.Equal(2, plugin.HideRequests);
    }

    [Fact]
    public void InputFieldClone_moves_the_focus_from_the_shown_field_to_the_real_one_with_the_caret_at_the_end_over_two_frames()
    {
        UITextField Field(string name, float y)
        {
            var o = UIScripts.Rect(name, ui.Root, new Vector2(0, y), new Vector2(400, 60));
            UIScripts.Rect("Text", o, Vector2.Zero, new Vector2(400, 60)).AddComponent<UIText>();
            var f = o.AddComponent<UITextField>();
            f.Text = name + " text";
            return f;
        }

        var shown = Field("shown", 300);
        var real = Field("real", 200);
        var clone = new SceneObject("clone").AddComponent<InputFieldClone>();
        clone.inputFieldShow = shown;
        clone.inputFieldReal = real;
        ui.Lua.SetGlobal("clone", clone);
        // Focus goes to the shown field at once, and the rest takes two frames. The first puts its
        // caret at the end, 10 for "shown text", and moves the focus on; the second puts the real
        // field's caret at 9.
        ui.Run("clone:changeFocus()");
        Assert.True(shown.IsFocused);

        ui.Step();
        Assert.Equal(shown.Text.Length, shown.CaretPosition);
        Assert.True(real.IsFocused);
        Assert.False(shown.IsFocused);
        ui.Step();
        Assert.Equal(real.Text.Length, real.CaretPosition);
        // Caret and anchor are equal, so nothing is selected and typing adds to the text instead
        // of replacing it.
        Assert.Equal(real.CaretPosition, real.SelectionAnchorPosition);
    }

    private void Touch(Vector2 at)
    {
        ui.Input.TouchScreen(1, at);
        ui.Step();
    }

    /// <summary>A keyboard that only counts what it is asked.</summary>
    private sealed class CountingKeyboard : INativeKeyboardPlugin
    {
        public int HideRequests { get; private set; }

        public bool IsFullScreen => false;

        public bool IsKeyboardVisible(NativeInputField field) => false;

        public void SetKeyboardVisible(NativeInputField field, bool visible)
        {
            // Only requests to hide count. Requests to show are dropped, and the keyboard reports
            // itself as not visible throughout.
            if (!visible) HideRequests++;
        }

        public void SetFieldVisible(NativeInputField field, bool visible)
        {
        }
    }
}
