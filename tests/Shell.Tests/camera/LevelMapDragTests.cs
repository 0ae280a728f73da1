using System.Numerics;
using Tarnvale.Engine.Core;
using Varavur;

namespace Tarnvale.Shell.Tests.camera;

/// <summary>The level map's two-way pan, its bounds and the glide layouts start after a drag.</summary>
public sealed class LevelMapDragTests : IDisposable
{
    // One world unit per 5% of the 720×1280 screen.
    private const float PixelsPerUnitX = TouchWorld.Width * 0.05f;
    private const float PixelsPerUnitY = TouchWorld.Height * 0.05f;
    private static readonly Vector3 Start = new(0f, 22f, -7f);
    private readonly TouchWorld world = new(Start);
    private readonly LevelMapDrag map;

    public LevelMapDragTests()
    {
        map = new SceneObject("map").AddComponent<LevelMapDrag>();
        map.mainCamera = world.Camera;
    }

    public void Dispose() => world.Dispose();

    /// <summary>A touch that begins and ends in place: its release gives the map its camera reference.</summary>
    private void Tap()
    {
        world.Finger(300f, 600f);
        world.Lift();
    }

    /// <summary>Puts the finger down at (300, 600), makes the first move to (301, 601), then moves through the points.</summary>
    private void Drag(params Vector2[] points)
    {
        world.Finger(300f, 600f);
        world.Finger(301f, 601f);
        foreach (var p in points) world.Finger(p.X, p.Y);
    }

    [Fact]
    public void A_drag_right_after_creation_moves_nothing_and_the_next_drag_after_its_release_moves_the_camera()
    {
        Drag(new(301f + PixelsPerUnitX, 601f), new(400f, 601f));
        Assert.True(DragEvent.getIsDraged());
        Assert.Equal(Start, world.CameraAt);
        world.Lift();
        Assert.False(DragEvent.getIsDraged());
        Assert.Equal(Start, map.prevCameraPosition);

        // The second move applies the travel measured at the first: finger right moves the camera left.
        Drag(new(301f + PixelsPerUnitX, 601f), new(400f, 601f));
        Assert.Equal(-1f, world.CameraAt.X, 4);
        Assert.Equal(LevelMapDrag.MoveType.Right, map.m_moveType);
    }

    [Fact]
    public void The_track_moves_y_and_z_together_along_its_unit_direction()
    {
        Tap();
        Drag(new(301f, 601f - PixelsPerUnitY), new(301f, 601f - 2 * PixelsPerUnitY));
        Assert.Equal(Start.Y + LevelMapDrag.TrackStepY, world.CameraAt.Y, 4);
        Assert.Equal(Start.Z + LevelMapDrag.TrackStepZ, world.CameraAt.Z, 4);
        Assert.Equal(Start.X, world.CameraAt.X);
    }

    public static TheoryData<float, float, Vector3> Bounds => new()
    {
        // Finger far left: the camera runs right and stops at 25.
        { -40f * PixelsPerUnitX, 0f, new Vector3(25f, Start.Y, Start.Z) },
        // Finger far right: the camera stops at -26.
        { 40f * PixelsPerUnitX, 0f, new Vector3(-26f, Start.Y, Start.Z) },
        // Finger far down: the camera sits at the track's upper end.
        { 0f, -20f * PixelsPerUnitY, new Vector3(0f, LevelMapDrag.TrackHighY, LevelMapDrag.TrackHighZ) },
        // Finger far up: the lower end.
        { 0f, 20f * PixelsPerUnitY, new Vector3(0f, LevelMapDrag.TrackLowY, LevelMapDrag.TrackLowZ) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_drag_past_a_bound_leaves_the_camera_on_it(float dx, float dy, Vector3 expected)
    {
        Tap();
        Drag(new(301f + dx, 601f + dy), new(301f + dx * 1.001f, 601f + dy * 1.001f));
        Assert.Equal(expected.X, world.CameraAt.X, 4);
        Assert.Equal(expected.Y, world.CameraAt.Y, 4);
        Assert.Equal(expected.Z, world.CameraAt.Z, 4);
    }

    [Fact]
    public void A_glide_after_a_drag_of_less_than_half_a_unit_does_nothing()
    {
        Tap();
        Drag(new(301f + 0.3f * PixelsPerUnitX, 601f), new(302f + 0.3f * PixelsPerUnitX, 601f));
        world.Lift();
        Assert.Equal(-0.3f, world.CameraAt.X, 3);
        map.AutioMove();
        world.Wait(1.5);
        Assert.Equal(-0.3f, world.CameraAt.X, 3);
    }

    [Fact]
    public void A_sideways_glide_runs_ten_units_on_with_an_out_sine_over_a_second_and_a_touch_stops_it()
    {
        Tap();
        Drag(new(301f + 2f * PixelsPerUnitX, 601f), new(302f + 2f * PixelsPerUnitX, 601f));
        world.Lift();
        Assert.Equal(-2f, map.m_endPos.X, 4);
        map.AutioMove();
        world.Wait(0.5);
        // OutSine at half time has gone sin(pi/4) of the way.
        Assert.Equal(-2f - 10f * MathF.Sin(MathF.PI / 4f), world.CameraAt.X, 1);
        world.Finger(100f, 100f);
        var stopped = world.CameraAt.X;
        world.Wait(0.5);
        Assert.Equal(stopped, world.CameraAt.X);
        Assert.True(stopped > -12f);
    }

    [Fact]
    public void With_touch_off_the_map_waits_for_the_camera_to_reach_the_target_then_takes_it_as_reference()
    {
        map.setTargetPostion(5f, 22f, -7f);
        map.touchEnable = false;
        world.Drag(300f, 600f, 301f, 400f);
        Assert.Equal(Start, world.CameraAt);
        Assert.False(map.touchEnable);

        world.Camera.Transform.LocalPosition = new Vector3(4.9f, 22f, -7f);
        world.Host.Step();
        Assert.True(map.touchEnable);
        Assert.Equal(new Vector3(5f, 22f, -7f), map.prevCameraPosition);
    }

    [Fact]
    public void Layouts_reach_the_operations_from_scripts_with_their_spelling()
    {
        world.Lua.SetGlobal("map", map);
        world.Lua.DoString("map:setTargetPostion(1, 20, -10); map:AutioMove(); map:KillTween()");
        Assert.Equal(new Vector3(1f, 20f, -10f), map.targetCameraPosition);
        Assert.Equal(2L, world.Lua.DoString("return Varavur.LevelMapDrag.MoveType.Right")[0]);
    }
}
