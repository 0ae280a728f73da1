/*
 * Checks the ready-made motions for a Vector3: punch, shake, point-to-point travel and jump. The
 * tests drive a boxed vector by hand, and where the shape matters they record offsets in OnUpdate
 * for later inspection. Punch and shake must come back exactly to the starting value, while the
 * other two must land on their given points.
 */
using System.Numerics;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Tests.Effects;

public class EffectTweenTests
{
    private readonly TweenClock clock = new();

    private static readonly Vector3 Rest = new(1f, 2f, 3f);

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_punch_goes_out_along_its_direction_swings_and_settles_at_rest(float elasticity)
    {
        var value = new Box<Vector3>(Rest);
        var seen = new List<float>();
        clock.Manager.Punch(value.Get, value.Set, new Vector3(2f, 0f, 0f), 1f, vibrato: 4, elasticity).OnUpdate(() => seen.Add(value.Value.X - Rest.X));
        // 70 frames of 1/60 s last about 1.17 s, safely beyond the 1 s effect, so the final value
        // is the settled one.
        clock.Step(1f / 60f, 70);
        Assert.Equal(Rest, value.Value);
        // The frames may fall either side of the peak, so the maximum is allowed to differ by
        // 0.05.
        Assert.Equal(2f, seen.Max(), 0.05f);
        // Elasticity decides the backward swing: at 0 the value never passes behind rest, at 1 it
        // must do so clearly.
        if (elasticity == 0f) Assert.True(seen.Min() >= -1e-4f);
        else Assert.True(seen.Min() < -0.5f);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_and_returns_to_rest()
    {
        var value = new Box<Vector3>(Rest);
        var strength = new Vector3(1f, 2f, 0.5f);
        var offsets = new List<Vector3>();
        clock.Manager.Shake(value.Get, value.Set, 1f, strength, vibrato: 20).OnUpdate(() => offsets.Add(value.Value - Rest));
        clock.Step(1f / 60f, 70);
        Assert.Equal(Rest, value.Value);
        Assert.All(offsets, o => Assert.True(Math.Abs(o.X) <= strength.X + 1e-3f && Math.Abs(o.Y) <= strength.Y + 1e-3f && Math.Abs(o.Z) <= strength.Z + 1e-3f, o.ToString()));
        // The first 20 updates cover a third of a second, and those after 45 start at 0.75 s;
        // comparing the largest offset in each window shows the fade.
        var early = offsets.Take(20).Max(o => o.Length());
        var late = offsets.Skip(45).Max(o => o.Length());
        Assert.True(late < early, $"late {late} should be weaker than early {early}");
    }

    [Fact]
    public void A_shake_that_ignores_z_leaves_the_live_z_alone()
    {
        var value = new Box<Vector3>(Rest);
        clock.Manager.Shake(value.Get, value.Set, 1f, 3f, ignoreZAxis: true);
        clock.Step(0.1f);
        // Z is changed while the shake runs, so writing back the starting Z would lose it. The X
        // check below proves the shake was still active.
        value.Value = value.Value with { Z = 42f };
        clock.Step(0.1f);
        Assert.Equal(42f, value.Value.Z);
        Assert.NotEqual(Rest.X, value.Value.X);
    }

    [Fact]
    public void ToArray_reaches_each_point_at_the_end_of_its_leg()
    {
        var value = new Box<Vector3>(Vector3.Zero);
        Vector3[] points = [new(10f, 0f, 0f), new(10f, 10f, 0f)];
        clock.Manager.ToArray(value.Get, value.Set, points, [1f, 2f]).SetEase(Ease.Linear);
        clock.Step(1f);
        Assert.Equal(points[0], value.Value);
        // The second leg lasts 2 s, so 1 s covers half of it and Y reaches 5.
        clock.Step(1f);
        Assert.Equal(new Vector3(10f, 5f, 0f), value.Value);
        var error = Assert.Throws<ArgumentException>(() => clock.Manager.ToArray(value.Get, value.Set, points, [1f]));
        Assert.Contains("one duration per point", error.Message);
    }

    [Fact]
    public void A_jump_hops_and_lands_on_its_end_and_its_handle_is_a_sequence()
    {
        var value = new Box<Vector3>(Vector3.Zero);
        var end = new Vector3(4f, 0f, 0f);
        var jump = clock.Manager.Jump(value.Get, value.Set, end, jumpPower: 3f, numJumps: 2, duration: 2f);
        Assert.Equal(TweenKind.Sequence, jump.Handle.Kind);
        Assert.Throws<InvalidOperationException>(() => jump.Handle.ChangeEndValue(Vector3.One));
        // From has no effect on a jump: the positions below still lead from the origin to the end.
        jump.Handle.From();

        // Two hops in 2 s take 1 s each. At 0.5 s the first is at its top, with X a quarter of the
        // way; at 1 s it has landed halfway.
        clock.Step(0.5f);
        Assert.Equal(new Vector3(1f, 3f, 0f), value.Value);
        clock.Step(0.5f);
        Assert.Equal(new Vector3(2f, 0f, 0f), value.Value);
        clock.Step(1.5f);
        Assert.Equal(end, value.Value);
    }
}
