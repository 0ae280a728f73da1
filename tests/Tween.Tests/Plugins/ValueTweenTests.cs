/*
 * Checks the numbers that value tweens write: where they start and end, how long they last, and
 * how vectors and colours blend. Each test puts a value in a box, tweens it through the box's
 * getter and setter, steps the clock by hand and reads the box back. With linear ease the expected
 * value is start + (end - start) * elapsed / duration.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Tests.Plugins;

public class ValueTweenTests
{
    private readonly TweenClock clock = new();

    private TweenHandle Linear(Box<float> box, float end, float duration, bool snapping = false) =>
        clock.Manager.To(box.Get, box.Set, end, duration, snapping).SetEase(Ease.Linear);

    [Fact]
    public void Snapping_writes_whole_numbers()
    {
        // A third of a second gives 3.3 of 10, which must reach the setter as 3.
        var box = new Box<float>(0f);
        Linear(box, 10f, 1f, snapping: true);
        clock.Step(0.33f);
        Assert.Equal(3f, box.Value);
    }

    [Theory]
    [InlineData(false, false, 6.25f, 10f)]
    [InlineData(true, false, 7.5f, 15f)]
    [InlineData(false, true, 8.75f, 5f)]
    public void Relative_and_from_tweens_choose_their_ends(bool relative, bool from, float expectedAtQuarter, float expectedEnd)
    {
        // Start value 5, given value 10: to 10, to 5 + 10, or from 10 back to 5.
        var box = new Box<float>(5f);
        var tween = Linear(box, 10f, 1f).SetRelative(relative);
        if (from)
        {
            // From writes the new start at once, before a step is run, so the box already reads 10
            // here.
            tween.From();
            Assert.Equal(10f, box.Value);
        }

        clock.Step(0.25f);
        Assert.Equal(expectedAtQuarter, box.Value, 1e-4f);
        clock.Step(1f);
        Assert.Equal(expectedEnd, box.Value, 1e-4f);
    }

    [Fact]
    public void A_relative_from_tween_starts_offset_from_the_current_value()
    {
        var box = new Box<float>(5f);
        // The offset is added to the current value to get the start, 5 + 10 = 15, and the tween
        // runs back to 5, passing 10 halfway.
        Linear(box, 10f, 1f).From(isRelative: true);
        Assert.Equal(15f, box.Value);
        clock.Step(0.5f);
        Assert.Equal(10f, box.Value, 1e-4f);
    }

    [Fact]
    public void A_speed_based_duration_is_distance_over_speed()
    {
        var box = new Box<float>(2f);
        // Once speed-based, the 5 means units per second: the distance from 2 to 12 is 10, so the
        // tween lasts 2 seconds.
        var tween = Linear(box, 12f, 5f).SetSpeedBased();
        clock.Step(1f);
        Assert.Equal(2f, tween.Duration());
        Assert.Equal(7f, box.Value, 1e-4f);
    }

    [Fact]
    public void ChangeEndValue_rewinds_towards_the_new_end()
    {
        var box = new Box<float>(0f);
        var tween = Linear(box, 10f, 1f);
        clock.Step(0.5f);
        // The start stays 0, and the box returns to it without a step; half a second of the new 2
        // then gives 20 * 0.25 = 5.
        tween.ChangeEndValue(20f, newDuration: 2f);
        Assert.Equal(0f, box.Value);
        clock.Step(0.5f);
        Assert.Equal(5f, box.Value, 1e-4f);

        // Snapping takes the current 5 as the new start, and -1 keeps the 2 second duration. The
        // double is accepted by a float tween, whereas the string below is refused with the
        // runtime name of float.
        tween.ChangeEndValue(100d, -1f, snapStartValue: true);
        clock.Step(1f);
        Assert.Equal(5f + 95f / 2f, box.Value, 1e-3f);
        var error = Assert.Throws<ArgumentException>(() => tween.ChangeEndValue("far"));
        Assert.Contains("Single", error.Message);
    }

    [Fact]
    public void Vectors_and_colours_interpolate_every_component()
    {
        var position = new Box<Vector3>(Vector3.Zero);
        var colour = new Box<Color>(Color.Black);
        var alpha = new Box<Color>(new Color(0.2f, 0.4f, 0.6f, 1f));
        clock.Manager.To(position.Get, position.Set, new Vector3(2f, 4f, -8f), 1f).SetEase(Ease.Linear);
        clock.Manager.To(colour.Get, colour.Set, Color.White, 1f).SetEase(Ease.Linear);
        clock.Manager.ToAlpha(alpha.Get, alpha.Set, 0f, 1f).SetEase(Ease.Linear);
        clock.Step(0.5f);
        Assert.Equal(new Vector3(1f, 2f, -4f), position.Value);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), colour.Value);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), alpha.Value);
    }

    [Fact]
    public void An_alpha_tween_leaves_a_colour_tween_on_the_same_value_its_colour()
    {
        var colour = new Box<Color>(new Color(0f, 0f, 0f, 1f));
        clock.Manager.To(colour.Get, colour.Set, new Color(1f, 1f, 1f, 1f), 1f).SetEase(Ease.Linear);
        // The alpha tween must read the colour afresh and replace only its alpha. Writing back a
        // colour captured at its start would undo the other tween's 0.5.
        clock.Manager.ToAlpha(colour.Get, colour.Set, 0f, 1f).SetEase(Ease.Linear);
        clock.Step(0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), colour.Value);
    }
}
