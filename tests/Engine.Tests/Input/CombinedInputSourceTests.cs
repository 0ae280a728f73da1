/*
 * Checks how input from a device and from a script is merged into one frame. Both scripted sources
 * keep their state between polls, while each poll fills a fresh frame through a new combined
 * source.
 */
using System.Numerics;
using Tarnvale.Engine.Input;

namespace Tarnvale.Engine.Tests.Input;

public sealed class CombinedInputSourceTests
{
    private readonly ScriptedInputSource device = new();
    private readonly ScriptedInputSource script = new();

    private InputFrame Poll()
    {
        var frame = new InputFrame();
        new CombinedInputSource(device, script).Poll(frame);
        return frame;
    }

    [Fact]
    public void The_script_adds_to_the_devices_and_takes_the_mouse_only_while_it_holds_a_button()
    {
        device.MousePosition = new Vector2(5, 6);
        device.PressKey(Key.A);
        device.TouchScreen(1, new Vector2(1, 1));
        device.Type("de");
        script.MousePosition = new Vector2(300, 400);
        script.PressKey(Key.Enter);
        // A high id keeps the script's contact apart from the device's contact 1, so both survive
        // the merge.
        script.TouchScreen(1 << 20, new Vector2(2, 2));
        // The device's text comes first: "de" and "vice" join to "device".
        script.Type("vice");

        var frame = Poll();
        Assert.Equal(new Vector2(5, 6), frame.MousePosition);
        Assert.Equal([Key.A, Key.Enter], frame.KeysHeld.Order());
        Assert.Equal([1, 1 << 20], frame.Contacts.Select(c => c.Id));
        Assert.Equal("device", frame.Text.ToString());

        // A held button hands the mouse position to the script. The text is empty this time
        // because the first poll used it up.
        script.PressMouse(new Vector2(300, 400));
        frame = Poll();
        Assert.Equal(new Vector2(300, 400), frame.MousePosition);
        Assert.Contains(MouseButton.Left, frame.MouseButtons);
        Assert.Equal("", frame.Text.ToString());
    }

    [Fact]
    public void Without_a_device_the_script_alone_is_read()
    {
        script.TouchScreen(7, new Vector2(3, 4));
        var frame = new InputFrame();
        new CombinedInputSource(null, script).Poll(frame);
        Assert.Equal(new RawContact(7, new Vector2(3, 4)), Assert.Single(frame.Contacts));
    }
}
