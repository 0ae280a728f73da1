/*
 * Checks tweens that carry a Vector3 along a path of waypoints. The starting value of the box is
 * the first point of the path, ahead of the waypoints passed in, which shifts waypoint numbers by
 * one against the array. Most tests use the two-leg corner of length 40, where distances convert
 * easily into times. The others cover curved paths and the rotation handed to a callback.
 */
using System.Numerics;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;
using Tarnvale.Tween.Paths;

namespace Tarnvale.Tween.Tests.Effects;

public class PathTweenTests
{
    private readonly TweenClock clock = new();

    // From the origin: 10 along X, then 30 along Y, so a quarter of the time reaches the corner.
    private static readonly Vector3[] Corner = [new(10f, 0f, 0f), new(10f, 30f, 0f)];

    [Fact]
    public void A_linear_path_moves_at_an_even_speed_and_reports_each_waypoint()
    {
        var value = new Box<Vector3>(Vector3.Zero);
        var reached = new List<int>();
        clock.Manager.Path(value.Get, value.Set, Corner, 4f).SetEase(Ease.Linear).OnWaypointChange(reached.Add);
        // Length 40 in 4 s is 10 units per second across both legs, whatever their lengths; equal
        // time per leg would reach the corner only after 2 s.
        clock.Step(1f);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), value.Value) < 1e-3f, value.Value.ToString());
        clock.Step(1f);
        Assert.True(Vector3.Distance(new Vector3(10f, 10f, 0f), value.Value) < 1e-3f, value.Value.ToString());
        clock.Step(3f);
        Assert.Equal(Corner[1], value.Value);
        // Index 0 is the start, 1 the corner and 2 the end, so two waypoints give three reports.
        Assert.Equal([0, 1, 2], reached);
    }

    [Fact]
    public void A_curve_passes_through_its_waypoints()
    {
        var value = new Box<Vector3>(Vector3.Zero);
        Vector3[] points = [new(5f, 5f, 0f), new(10f, 0f, 0f)];
        var closest = float.MaxValue;
        // A hundred samples over some 14 units or more lie about 0.15 apart, so the nearest one
        // can miss the waypoint by around half of that; hence the 0.1 limit.
        clock.Manager.Path(value.Get, value.Set, points, 1f, PathType.CatmullRom, resolution: 20).SetEase(Ease.Linear)
            .OnUpdate(() => closest = Math.Min(closest, Vector3.Distance(value.Value, points[0])));
        clock.Step(0.01f, 110);
        Assert.True(closest < 0.1f, $"closest approach {closest}");
        Assert.Equal(points[1], value.Value);
    }

    [Fact]
    public void Goto_waypoint_jumps_to_its_place_on_the_path()
    {
        var value = new Box<Vector3>(Vector3.Zero);
        var tween = clock.Manager.Path(value.Get, value.Set, Corner, 4f).SetEase(Ease.Linear);
        // Waypoint 1 is Corner[0]. It lies 10 of 40 units along, so the elapsed time becomes 1 of
        // 4 s, without any clock step.
        tween.GotoWaypoint(1);
        Assert.True(Vector3.Distance(Corner[0], value.Value) < 1e-3f);
        Assert.Equal(1f, tween.Elapsed(), 1e-3f);
    }

    [Theory]
    [InlineData(PathMode.TopDown2D, 0f, 90f)]
    [InlineData(PathMode.Sidescroller2D, 0f, 0f)]
    public void The_facing_follows_the_path_by_mode(PathMode mode, float expectedX, float expectedY)
    {
        var value = new Box<Vector3>(Vector3.Zero);
        var rotation = Quaternion.Identity;
        clock.Manager.Path(value.Get, value.Set, [new Vector3(10f, 0f, 0f)], 1f, PathType.Linear, mode, setRotation: r => rotation = r);
        clock.Step(0.5f);
        // The axis that points along the path depends on the mode. TopDown2D must turn Z onto X, a
        // yaw of 90, while Sidescroller2D already faces along X and needs no turn.
        var forward = Vector3.Transform(mode == PathMode.TopDown2D ? Vector3.UnitZ : Vector3.UnitX, rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-3f, forward.ToString());
        Assert.Equal(expectedX, Engine.Mathematics.MathUtil.ToEuler(rotation).X, 0.01f);
        Assert.Equal(expectedY, Engine.Mathematics.MathUtil.ToEuler(rotation).Y, 0.01f);
    }

    [Fact]
    public void Speed_based_paths_take_length_over_speed()
    {
        var value = new Box<Vector3>(Vector3.Zero);
        // Being speed based turns the 10 from seconds into units per second, so 40 / 10 = 4 s.
        // ForceInit readies the tween without a step, so that the path's length is known before
        // Duration is read.
        var tween = clock.Manager.Path(value.Get, value.Set, Corner, 10f).SetSpeedBased();
        tween.ForceInit();
        Assert.Equal(4f, tween.Duration(), 1e-3f);
    }
}
