/*
 * Drives the two city camera pans with one scripted finger and checks where the camera ends up.
 * Each pan test gets its component from Pan, which hands it the camera of the shared TouchWorld,
 * and then plays finger calls of one frame each. The first move of a fresh drag only sets the
 * reference; a later move measures its travel from there, and the move after that tweens the
 * camera by it. Final positions are read after a wait of 0.25 seconds, five frames, which outlasts
 * the 0.2-second tween.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Shell.Tests.camera;

/// <summary>One-finger pans of the two city camera tracks.</summary>
public sealed class CityCameraPanTests : IDisposable
{
    // One world unit per 4% of the 1280-pixel screen.
    private const float PixelsPerUnit = TouchWorld.Height * 0.04f;
    /// <summary>
    /// The start lies on the diagonal z = y / 1.7692: y 5 gives z 2.826.
    /// </summary>
    private readonly TouchWorld world = new(new Vector3(2f, 5f, 5f / 1.7692f));

    public void Dispose() => world.Dispose();

    private T Pan<T>() where T : CityCameraPan, new()
    {
        var pan = new SceneObject("city").AddComponent<T>();
        pan.mainCamera = world.Camera;
        return pan;
    }

    [Fact]
    public void Each_move_applies_the_travel_measured_at_the_move_before_it_and_depth_follows_the_diagonal()
    {
        // With 51.2 pixels to a unit, the move to 500 measures 100 / 51.2 = 1.953 but leaves y at
        // 5. The move to 400 applies that 1.953, not its own 200 pixels, so y ends at 6.953 and z
        // at 6.953 / 1.7692 = 3.930.
        var pan = Pan<MainCityCameraController>();
        world.Drag(0f, 700f, 600f);
        Assert.Equal(600f, pan.prevPos);
        Assert.Equal(new Vector3(2f, 5f, 5f / 1.7692f), pan.prevCameraPosition);
        Assert.False(DragEvent.getIsDraged());

        world.Finger(0f, 500f);
        Assert.True(DragEvent.getIsDraged());
        Assert.Equal(100f / PixelsPerUnit, pan.posAdjust, 5);
        world.Wait(0.25);
        Assert.Equal(5f, world.CameraAt.Y, 4);

        world.Finger(0f, 400f);
        world.Wait(0.25);
        var y = 5f + 100f / PixelsPerUnit;
        Assert.Equal(2f, world.CameraAt.X, 5);
        Assert.Equal(y, world.CameraAt.Y, 4);
        Assert.Equal(y / 1.7692f, world.CameraAt.Z, 4);
    }

    [Fact]
    public void The_vertical_track_keeps_the_depth_of_the_start_of_the_drag()
    {
        Pan<MainCityTouch2>();
        world.Drag(0f, 700f, 600f, 500f, 400f);
        world.Wait(0.25);
        Assert.Equal(5f + 100f / PixelsPerUnit, world.CameraAt.Y, 4);
        Assert.Equal(5f / 1.7692f, world.CameraAt.Z, 5);
    }

    [Fact]
    public void Moves_of_a_fifth_of_a_pixel_or_less_never_move_the_camera_but_still_measure_the_travel()
    {
        var pan = Pan<MainCityTouch2>();
        // The reference is 600, so the later moves lie 0.1 and 0.15 pixels from it, both inside
        // the dead zone. The last still leaves 0.15 / 51.2 = 0.0029 in posAdjust.
        world.Drag(0f, 700f, 600f, 599.9f, 599.85f);
        world.Wait(0.25);
        Assert.Equal(5f, world.CameraAt.Y);
        Assert.False(DragEvent.getIsDraged());
        Assert.Equal(0.15f / PixelsPerUnit, pan.posAdjust, 4);
    }

    /// <summary>
    /// From y 5, the bound 27 is 22 units or 1126.4 pixels away and 9 is 4 units or 204.8 pixels,
    /// so one drag down from 1270 can reach either.
    /// </summary>
    public static TheoryData<string, float> Tops => new()
    {
        { nameof(MainCityCameraController), 27f },
        { nameof(MainCityTouch2), 9f },
    };

    [Theory]
    [MemberData(nameof(Tops))]
    public void Dragging_past_the_top_stops_at_the_bound_and_restarts_the_drag_there(string kind, float top)
    {
        CityCameraPan pan = kind == nameof(MainCityTouch2) ? Pan<MainCityTouch2>() : Pan<MainCityCameraController>();
        var highest = float.MinValue;
        world.Drag(0f, 1275f, 1270f);
        for (var y = 1260f; y > 0f; y -= 10f)
        {
            world.Finger(0f, y);
            highest = MathF.Max(highest, world.CameraAt.Y);
            // The reference stays at 1270 until the bound is met, so prevPos equals the finger's y
            // only in the frame of the restart. Whole-number steps keep this float comparison
            // exact.
            if (pan.prevPos == y)
            {
                // The drag restarted at the bound: the camera goes there and no further.
                world.Wait(0.25);
                Assert.Equal(top, world.CameraAt.Y, 4);
                Assert.Equal(0f, pan.posAdjust);
                break;
            }
        }

        Assert.Equal(top, world.CameraAt.Y, 4);
        // The same finger goes on down from the new reference. The height is sampled in each
        // frame, because a passing overshoot would not show in the final position.
        for (var y = pan.prevPos - 10f; y > 0f; y -= 10f)
        {
            world.Finger(0f, y);
            highest = MathF.Max(highest, world.CameraAt.Y);
        }

        world.Wait(0.25);
        Assert.True(highest <= top + 1e-4f, $"the camera reached {highest}, above {top}");
    }

    [Fact]
    public void Dragging_below_the_bottom_of_the_vertical_track_stops_at_zero()
    {
        // From y 1 the bottom is 51.2 pixels of upward travel away, while the loop goes 290 pixels
        // past the reference at 100. Keeping the minimum proves both that the camera reaches 0 and
        // that it goes no lower.
        world.Camera.Transform.LocalPosition = new Vector3(0f, 1f, 3f);
        Pan<MainCityTouch2>();
        world.Drag(0f, 95f, 100f);
        var lowest = float.MaxValue;
        for (var y = 110f; y < 400f; y += 10f)
        {
            world.Finger(0f, y);
            world.Wait(0.25);
            lowest = MathF.Min(lowest, world.CameraAt.Y);
        }

        Assert.Equal(0f, lowest, 4);
    }

    [Fact]
    public void A_touch_that_began_on_the_ui_never_pans_even_when_it_slides_off()
    {
        var canvas = new SceneObject("ui", ui: true).AddComponent<Canvas>();
        var button = new SceneObject("button", ui: true);
        button.SetParent(canvas.SceneObject, worldPositionStays: false);
        button.Rect!.SizeDelta = new Vector2(200f, 200f);
        button.AddComponent<UIImage>();
        button.AddComponent<UIButton>();
        new SceneObject("detect").AddComponent<UITouchDetect>();
        Pan<MainCityTouch2>();
        world.Host.Step();

        // The button reaches 100 from its centre, so the moves to 300 and 500 below it are off the
        // button, yet the latch must still hold.
        var centre = button.Rect.WorldRect.Center;
        world.Drag(centre.X, centre.Y, centre.Y - 100f, centre.Y - 300f, centre.Y - 500f);
        world.Wait(0.25);
        Assert.True(UITouchDetect.isTouchOnUI());
        Assert.Equal(5f, world.CameraAt.Y);

        // The latch belongs to the touch, so only a lift and a new touch that begins off the
        // button, at y 200, lets the camera move.
        world.Lift();
        world.Drag(centre.X, 200f, 150f, 100f, 50f);
        world.Wait(0.25);
        Assert.False(UITouchDetect.isTouchOnUI());
        Assert.NotEqual(5f, world.CameraAt.Y);
    }

    [Fact]
    public void The_ui_latch_switches_multi_touch_off()
    {
        var input = Tarnvale.Engine.Input.InputSystem.For(world.Host.Engine);
        Assert.True(input.MultiTouchEnabled);
        new SceneObject("detect").AddComponent<UITouchDetect>();
        // No frame runs in between, so the switch has to happen while the component is being
        // added.
        Assert.False(input.MultiTouchEnabled);
    }

    [Fact]
    public void A_cancelled_touch_keeps_the_drag_and_the_next_touch_continues_from_the_old_reference()
    {
        var pan = Pan<MainCityTouch2>();
        world.Drag(0f, 700f, 600f, 500f);
        world.Input.CancelTouches();
        world.Host.Step();
        Assert.Equal(600f, pan.prevPos);
        Assert.True(DragEvent.getIsDraged());

        // Since prevPos is still 600, the move to 400 sets no new reference. It applies the 100
        // pixels measured at 500 before the cancel, which is why the camera rises by 1.953 units.
        world.Drag(0f, 800f, 400f);
        world.Wait(0.25);
        Assert.Equal(600f, pan.prevPos);
        Assert.Equal(5f + 100f / PixelsPerUnit, world.CameraAt.Y, 4);
    }

    [Fact]
    public void Releasing_during_a_move_lets_the_tween_finish_and_clears_the_drag_flag_at_once()
    {
        var pan = Pan<MainCityTouch2>();
        world.Drag(0f, 700f, 600f, 500f, 400f);
        var target = 5f + 100f / PixelsPerUnit;
        // The move to 400 started a four-frame tween and the lift takes one frame, so the camera
        // is still short of its target here. Release resets prevPos to -1, which lets the next
        // touch set a fresh reference.
        world.Lift();
        Assert.False(DragEvent.getIsDraged());
        Assert.Equal(-1f, pan.prevPos);
        Assert.NotEqual(target, world.CameraAt.Y, 3);
        world.Wait(0.25);
        Assert.Equal(target, world.CameraAt.Y, 4);
    }
}
