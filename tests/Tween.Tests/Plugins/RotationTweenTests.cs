/*
 * Checks how rotation tweens choose their way round and about which axes they turn. A boxed
 * quaternion is stepped by hand, and the result is compared with a rotation built from Euler
 * angles in degrees. Most tests compare through AssertSameRotation, while the look-at test reads
 * the angles themselves, since it must show that one of them stays put.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;
using Tarnvale.Tween.Plugins;

namespace Tarnvale.Tween.Tests.Plugins;

public class RotationTweenTests
{
    private readonly TweenClock clock = new();

    /// <summary>
    /// A quaternion and its negative describe the same turn, so comparing components could fail for
    /// equal rotations. Turning a probe vector with three unequal, non-zero parts compares the
    /// effect instead.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        var probe = new Vector3(0.3f, 0.5f, 0.8f);
        var a = Vector3.Transform(probe, expected);
        var b = Vector3.Transform(probe, actual);
        Assert.True(Vector3.Distance(a, b) < 1e-3f, $"expected {a}, got {b}");
    }

    /// <summary>
    /// Fast takes the short way: 270 becomes -90, half of which is -45. FastBeyond360 keeps the
    /// full angle: 720 * 0.25 = 180 and 270 * 0.5 = 135.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 270f, 0.5f, -45f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 0.25f, 180f)]
    [InlineData(RotateMode.FastBeyond360, 270f, 0.5f, 135f)]
    public void Modes_choose_the_way_round(RotateMode mode, float endYaw, float elapsed, float expectedYaw)
    {
        var rotation = new Box<Quaternion>(Quaternion.Identity);
        clock.Manager.ToRotation(rotation.Get, rotation.Set, new Vector3(0f, endYaw, 0f), 1f, mode).SetEase(Ease.Linear);
        clock.Step(elapsed);
        AssertSameRotation(MathUtil.Euler(0f, expectedYaw, 0f), rotation.Value);
    }

    [Fact]
    public void Add_modes_turn_about_world_or_local_axes()
    {
        // A start of 90 about Y is needed here; from identity, world and local axes coincide and
        // both modes would agree.
        var start = MathUtil.Euler(0f, 90f, 0f);
        var world = new Box<Quaternion>(start);
        var local = new Box<Quaternion>(start);
        var by = new Vector3(90f, 0f, 0f);
        clock.Manager.ToRotation(world.Get, world.Set, by, 1f, RotateMode.WorldAxisAdd);
        clock.Manager.ToRotation(local.Get, local.Set, by, 1f, RotateMode.LocalAxisAdd);
        clock.Step(1.1f);
        // The world turn multiplies on the left of the start, the local one on the right.
        AssertSameRotation(MathUtil.Euler(by) * start, world.Value);
        AssertSameRotation(start * MathUtil.Euler(by), local.Value);
    }

    [Fact]
    public void A_quaternion_tween_slerps_the_short_way()
    {
        var rotation = new Box<Quaternion>(Quaternion.Identity);
        clock.Manager.To(rotation.Get, rotation.Set, MathUtil.Euler(0f, 0f, 90f), 1f).SetEase(Ease.Linear);
        clock.Step(0.5f);
        AssertSameRotation(MathUtil.Euler(0f, 0f, 45f), rotation.Value);
    }

    [Fact]
    public void Look_at_limited_to_one_axis_turns_only_about_it()
    {
        var rotation = new Box<Quaternion>(MathUtil.Euler(10f, 0f, 0f));
        // The target lies up and to the side, but with only Y free its height is ignored. The
        // direction becomes +X, a yaw of 90, and the pitch of 10 is kept.
        clock.Manager.LookAt(rotation.Get, rotation.Set, Vector3.Zero, new Vector3(5f, 5f, 0f), 1f, AxisConstraint.Y, Vector3.UnitY);
        clock.Step(1.1f);
        var angles = MathUtil.ToEuler(rotation.Value);
        Assert.Equal(10f, angles.X, 0.01f);
        Assert.Equal(90f, angles.Y, 0.01f);
    }
}
