/*
 * Presses button components through simulated mouse input and counts the events they raise.
 * `Button` builds the object and publishes the component as a Lua global, `Count` adds a Lua
 * listener that raises a counter, and `Counted` reads that counter back. Input is only queued up
 * by the test and takes effect in `ui.Step`, so a press or release has to be followed by a step
 * before anything is checked. Positions are offsets from the screen centre, where the button spans
 * 100 to each side.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Varavur;

namespace Tarnvale.Shell.Tests.UI;

/// <summary>The button components pressed through the event system, with listeners added by scripts.</summary>
public sealed class ButtonTests : IDisposable
{
    private readonly UIScripts ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A 200×80 button at the screen centre, with an image to be hit.</summary>
    private T Button<T>(string name = "btn") where T : Component, new()
    {
        var o = UIScripts.Rect(name, ui.Root, Vector2.Zero, new Vector2(200, 80));
        o.AddComponent<UIImage>();
        var component = o.AddComponent<T>();
        ui.Lua.SetGlobal(name, component);
        return component;
    }

    /// <summary>
    /// The counter starts at 0 when the listener is added, so a test must call this before the
    /// input it wants counted.
    /// </summary>
    private void Count(string global, string eventPath) =>
        ui.Run($"{global} = 0; {eventPath}:AddListener(function() {global} = {global} + 1 end)");

    private int Counted(string global) => ui.Eval<int>(global);

    [Fact]
    public void ButtonEx_held_for_035_seconds_repeats_three_times_then_reports_the_release_once()
    {
        Button<ButtonEx>();
        Count("presses", "btn.onPress");
        Count("ups", "btn.onPressUp");
        Count("clicks", "btn.OnClick");

        // Seven steps make up the 0.35 seconds, which puts one step at 0.05. The release brings
        // one `onPressUp` and one click, and the steps after it add no further press.
        ui.Input.PressMouse(ui.Screen(0, 0));
        ui.Step(7);
        Assert.Equal(3, Counted("presses"));
        Assert.Equal(0, Counted("ups"));
        ui.Input.ReleaseMouse();
        ui.Step(3);
        Assert.Equal(3, Counted("presses"));
        Assert.Equal(1, Counted("ups"));
        Assert.Equal(1, Counted("clicks"));
    }

    [Fact]
    public void ButtonEx_repeats_at_its_hold_time_and_a_short_press_never_repeats()
    {
        Button<ButtonEx>();
        Count("presses", "btn.onPress");
        ui.Run("btn:SetHoldTime(0.25)");
        ui.Input.PressMouse(ui.Screen(0, 0));
        // Four steps reach 0.2 seconds, short of the hold time of 0.25, and the fifth reaches it.
        ui.Step(4);
        Assert.Equal(0, Counted("presses"));
        ui.Step();
        Assert.Equal(1, Counted("presses"));
        // The mouse button is still down here, so only the call from the script ends the hold; ten
        // more steps would otherwise bring two repeats.
        ui.Run("btn:SetPressUp()");
        ui.Step(10);
        Assert.Equal(1, Counted("presses"));
    }

    /// <summary>
    /// A press longer than the repeats need still gives nothing but one `onDisableClick`, after the
    /// release.
    /// </summary>
    [Fact]
    public void A_disabled_ButtonEx_fires_only_its_disabled_click()
    {
        var button = Button<ButtonEx>();
        button.Interactable = false;
        Count("presses", "btn.onPress");
        Count("ups", "btn.onPressUp");
        Count("clicks", "btn.OnClick");
        Count("disabled", "btn.onDisableClick");

        ui.Input.PressMouse(ui.Screen(0, 0));
        ui.Step(6);
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.Equal((0, 0, 0, 1), (Counted("presses"), Counted("ups"), Counted("clicks"), Counted("disabled")));
    }

    [Fact]
    public void ButtonEvent_fires_press_on_down_and_leave_once_after_a_press_and_a_release_does_not_end_the_press()
    {
        var events = Button<ButtonEvent>();
        Count("presses", "btn.onPress");
        Count("exits", "btn.onExit");

        ui.Input.MousePosition = ui.Screen(0, 0);
        ui.Input.PressMouse(ui.Screen(0, 0));
        ui.Step();
        ui.Input.ReleaseMouse();
        ui.Step();
        // Releasing leaves `isPressed` set; it is leaving the button that clears it and fires
        // `onExit`. The second time the pointer leaves, no press came before it, so the count
        // stays at 1.
        Assert.True(events.isPressed);
        ui.Input.MousePosition = ui.Screen(300, 0);
        ui.Step();
        ui.Input.MousePosition = ui.Screen(0, 0);
        ui.Step();
        ui.Input.MousePosition = ui.Screen(300, 0);
        ui.Step();
        Assert.Equal((1, 1), (Counted("presses"), Counted("exits")));
        Assert.False(events.isPressed);
        // Called straight from a script, both methods fire their events without any pointer.
        ui.Run("btn:Press(); btn:Exit()");
        Assert.Equal((2, 2), (Counted("presses"), Counted("exits")));
    }

    /// <summary>
    /// Shrunk to 0.95 the button reaches only 95 from its centre, so a pointer at 98 pressed it at
    /// full size but lies outside when released. That release must still count as one click, and
    /// the one at the centre must not count twice.
    /// </summary>
    [Theory]
    [InlineData(98f, true, 1)]
    [InlineData(0f, true, 1)]
    [InlineData(98f, false, 0)]
    public void ButtonScale_shrinks_while_pressed_and_a_release_at_the_edge_still_clicks_once(float x, bool interactable, int clicks)
    {
        var o = UIScripts.Rect("btn", ui.Root, Vector2.Zero, new Vector2(200, 80));
        o.AddComponent<UIImage>();
        var button = o.AddComponent<UIButton>();
        button.Interactable = interactable;
        var scale = o.AddComponent<ButtonScale>();
        ui.Lua.SetGlobal("btn", button);
        Count("clicks", "btn.OnClick");

        ui.Input.PressMouse(ui.Screen(x, 0));
        ui.Step(3);
        Assert.Equal(interactable ? 0.95f : 1f, o.Transform.LocalScale.X, 4);
        ui.Input.ReleaseMouse();
        ui.Step(3);
        Assert.Equal(clicks, Counted("clicks"));
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.True(scale.checkDown);
        // Only the usable button released at the edge ends with `checkUp` false.
        Assert.Equal(x == 0f || !interactable, scale.checkUp);
    }

    [Fact]
    public void ButtonScale_does_not_click_when_the_pointer_moved_off_the_button()
    {
        var o = UIScripts.Rect("btn", ui.Root, Vector2.Zero, new Vector2(200, 80));
        o.AddComponent<UIImage>();
        ui.Lua.SetGlobal("btn", o.AddComponent<UIButton>());
        o.AddComponent<ButtonScale>();
        Count("clicks", "btn.OnClick");
        // The press at 90 lies inside even the shrunken button, and 150 lies outside the full one,
        // so this pointer really left.
        ui.Input.PressMouse(ui.Screen(90, 0));
        ui.Step(2);
        ui.Input.MousePosition = ui.Screen(150, 0);
        ui.Step();
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.Equal(0, Counted("clicks"));
    }

    [Fact]
    public void BtnClickEffect_released_mid_press_stops_the_shrink_where_it_stands_and_pops_back_to_full_size()
    {
        var effect = Button<BtnClickEffect>();
        // A one-second shrink is still under way after two steps, so the release comes in the
        // middle of it.
        effect.scaleTime = 1f;
        ui.Input.PressMouse(ui.Screen(0, 0));
        ui.Step(2);
        var shrunk = effect.Transform.LocalScale.X;
        Assert.InRange(shrunk, 0.5f, 0.99f);
        ui.Input.ReleaseMouse();
        ui.Step(8);
        // A shrink still running would hold the scale towards 0.8 for the rest of its second.
        Assert.Equal(Vector3.One, effect.Transform.LocalScale);
        // Thirty steps have now passed, 1.5 seconds, beyond the end of the original shrink.
        ui.Step(20);
        Assert.Equal(Vector3.One, effect.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SwitchButton_shows_one_pair_of_objects_and_flips(bool start)
    {
        var host = new SceneObject("switch");
        var objects = new[] { "on", "off", "text_on", "text_off" }.Select(n => new SceneObject(n)).ToArray();
        var toggle = host.AddComponent<SwitchButton>();
        (toggle.on, toggle.off, toggle.text_on, toggle.text_off) = (objects[0], objects[1], objects[2], objects[3]);
        // The four objects must be assigned first, because this call switches them. `on` and
        // `text_on` follow the state, `off` and `text_off` its opposite.
        toggle.setIsOn(start);
        Assert.Equal(new[] { start, !start, start, !start }, objects.Select(o => o.ActiveSelf));
        toggle.onClickOver();
        Assert.Equal(!start, toggle.isOn());
        Assert.Equal(new[] { !start, start, !start, start }, objects.Select(o => o.ActiveSelf));
    }
}
