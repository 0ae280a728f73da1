/*
 * Checks tweens that add their change to a live value instead of writing an absolute one. Several
 * of them can therefore share a box, and outside edits made between steps survive. The tests step
 * part of the way or past the end, then compare the box with the sum of all changes.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;
using Tarnvale.Tween.Plugins;

namespace Tarnvale.Tween.Tests.Effects;

public class BlendableTweenTests
{
    private readonly TweenClock clock = new();

    [Fact]
    public void Blendable_moves_on_one_value_add_up()
    {
        var value = new Box<Vector3>(new Vector3(1f, 1f, 1f));
        clock.Manager.BlendableBy(value.Get, value.Set, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        clock.Manager.BlendableBy(value.Get, value.Set, new Vector3(0f, 4f, 0f), 2f).SetEase(Ease.Linear);
        // X gains 10 * 0.5 = 5; Y's tween lasts 2 s, so it gains 4 * 0.25 = 1.
        clock.Step(0.5f);
        Assert.Equal(new Vector3(6f, 2f, 1f), value.Value);
        // Something else moving the value meanwhile is kept, not overwritten.
        value.Value += new Vector3(0f, 0f, 5f);
        clock.Step(2f);
        Assert.Equal(new Vector3(11f, 5f, 6f), value.Value);
    }

    [Fact]
    public void Blendable_rotations_add_up()
    {
        var rotation = new Box<Quaternion>(Quaternion.Identity);
        // Both turns are about Y, so their order and the differing modes cannot affect the 30 + 60
        // = 90 total.
        clock.Manager.BlendableRotateBy(rotation.Get, rotation.Set, new Vector3(0f, 30f, 0f), 1f);
        clock.Manager.BlendableRotateBy(rotation.Get, rotation.Set, new Vector3(0f, 60f, 0f), 1f, RotateMode.LocalAxisAdd);
        clock.Step(1.1f);
        Assert.Equal(90f, MathUtil.ToEuler(rotation.Value).Y, 0.01f);
    }

    [Fact]
    public void A_blendable_colour_reaches_its_target_keeping_other_changes()
    {
        var colour = new Box<Color>(Color.Black);
        clock.Manager.BlendableColor(colour.Get, colour.Set, new Color(1f, 0f, 0f, 1f), 1f).SetEase(Ease.Linear);
        clock.Step(0.5f);
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), colour.Value);
        // Blue is 0 in both the start and the target, so the tween adds nothing to it and this
        // edit must last to the end.
        colour.Value = colour.Value with { B = 0.5f };
        clock.Step(0.6f);
        Assert.Equal(new Color(1f, 0f, 0.5f, 1f), colour.Value);
    }
}
