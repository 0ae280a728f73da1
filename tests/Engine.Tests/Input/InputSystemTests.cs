/*
 * Feeds scripted input to the input system and checks what it reports after each host step. A test
 * changes the source, steps the host and reads the result, so changes made between two steps
 * arrive in the same frame. Phases such as began and ended last one frame, which is why the number
 * of steps matters.
 */
using System.Numerics;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;

namespace Tarnvale.Engine.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.02);
    private readonly ScriptedInputSource source = new();
    private readonly InputSystem input;

    public InputSystemTests()
    {
        input = InputSystem.For(host.Engine);
        input.Source = source;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Writes each touch as finger:phase@x,y, separated by spaces, so one string compares fingers,
    /// phases, positions and order; no touches give an empty string.
    /// </summary>
    private string Touches() => string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}"));

    [Fact]
    public void ATouchGoesThroughItsPhases()
    {
        var frames = new List<string>();
        void Frame()
        {
            host.Step();
            frames.Add(Touches());
        }

        // The source's raw id 40 is reported as finger 0, because finger ids are handed out from 0
        // and do not repeat the raw ones.
        source.TouchScreen(40, new Vector2(10, 20));
        Frame();
        Frame();
        source.TouchScreen(40, new Vector2(15, 20));
        Frame();
        // A lifted touch is still reported for one frame, as ended at its last position, and is
        // gone in the next.
        source.Lift(40);
        Frame();
        Frame();

        Assert.Equal(["0:Began@10,20", "0:Stationary@10,20", "0:Moved@15,20", "0:Ended@15,20", ""], frames);
    }

    [Fact]
    public void TheMouseIsTouchZeroWhileNoScreenIsTouched()
    {
        source.PressMouse(new Vector2(100, 200));
        host.Step();
        Assert.Equal("0:Began@100,200", Touches());
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.False(input.TouchScreenActive);
        // Moving from 100 to 110 between two frames gives a delta of 10.
        source.MousePosition = new Vector2(110, 200);
        host.Step();
        Assert.Equal(new Vector2(10, 0), input.GetTouch(0).DeltaPosition);
        source.ReleaseMouse();
        host.Step();
        Assert.Equal("0:Ended@110,200", Touches());
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        // The ended touch has now left the list, so index 0 is out of range and throws instead of
        // giving an empty touch.
        host.Step();
        Assert.Equal(0, input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void FingersKeepTheirIdsAndTheFreedIdIsReused()
    {
        source.TouchScreen(100, new Vector2(1, 1));
        source.TouchScreen(200, new Vector2(2, 2));
        host.Step();
        Assert.Equal("0:Began@1,1 1:Began@2,2", Touches());
        source.Lift(100);
        host.Step();
        Assert.Equal("0:Ended@1,1 1:Stationary@2,2", Touches());
        // Finger 0 became free once its ended frame had passed. The new contact takes it, while
        // the other finger keeps id 1 instead of moving down.
        source.TouchScreen(300, new Vector2(3, 3));
        host.Step();
        Assert.Equal("0:Began@3,3 1:Stationary@2,2", Touches());
    }

    [Fact]
    public void WithMultiTouchOffOnlyTheFirstFingerCounts()
    {
        input.MultiTouchEnabled = false;
        source.TouchScreen(1, new Vector2(1, 1));
        host.Step();
        source.TouchScreen(2, new Vector2(2, 2));
        host.Step();
        Assert.Equal("0:Stationary@1,1", Touches());
        source.Lift(1);
        host.Step();
        Assert.Equal("0:Ended@1,1", Touches());
        host.Step();
        // The second finger began while the first was down, so it stays ignored until it lifts.
        Assert.Equal("", Touches());
        // The ignored finger lifts and a new one lands within the same frame; the new one counts
        // at once.
        source.Lift(2);
        source.TouchScreen(3, new Vector2(3, 3));
        host.Step();
        Assert.Equal("0:Began@3,3", Touches());
    }

    [Fact]
    public void CanceledTouchesEndAsCanceled()
    {
        source.TouchScreen(1, new Vector2(5, 5));
        host.Step();
        source.CancelTouches();
        host.Step();
        Assert.Equal("0:Canceled@5,5", Touches());
    }

    [Fact]
    public void KeysReportDownHeldRepeatAndUpAndTextIsRead()
    {
        source.PressKey(Key.Backspace);
        source.Type("日本");
        host.Step();
        Assert.True(input.GetKeyDown(Key.Backspace));
        Assert.True(input.GetKey(Key.Backspace));
        Assert.Equal("日本", input.InputString);
        // A repeat counts as pressed but not as down, so text fields can act on repeats while
        // other code sees the first press alone. The typed text lasted one frame.
        source.RepeatKey(Key.Backspace);
        host.Step();
        Assert.False(input.GetKeyDown(Key.Backspace));
        Assert.True(input.GetKeyPressed(Key.Backspace));
        Assert.Equal([Key.Backspace], input.KeysPressed);
        Assert.Equal("", input.InputString);
        // The release and the new press fall in one frame, and both are seen.
        source.ReleaseKey(Key.Backspace);
        source.PressKey(Key.LeftShift);
        host.Step();
        Assert.True(input.GetKeyUp(Key.Backspace));
        Assert.Equal(KeyModifiers.Shift, input.Modifiers);
    }

    [Fact]
    public void QuickTapsAtOnePlaceCountUp()
    {
        // A tap takes a frame down, a frame ended and a frame empty, so presses follow each other
        // after 0.06 s at the same spot, which is near enough to count on.
        for (var i = 1; i <= 3; i++)
        {
            source.TouchScreen(9, new Vector2(50, 50));
            host.Step();
            Assert.Equal(i, input.GetTouch(0).TapCount);
            source.Lift(9);
            host.Step();
            host.Step();
        }
    }
}
