/*
 * Checks the easing functions as plain maths, then their use through a tween. Most tests call
 * EaseCurves.Evaluate with a curve, a time share from 0 to 1 and optional shape parameters, so no
 * clock is involved. The last two go through a manager to cover a refused curve number and the
 * default curve. Results are compared within a small tolerance because the formulas round in
 * float.
 */
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Tests.Easing;

public class EaseCurveTests
{
    // Values worked out from the closed forms at points where each curve's shape shows.
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 0.2928932f },
        { Ease.OutSine, 0.5f, 0.7071068f },
        { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InOutQuart, 0.75f, 0.96875f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InOutQuint, 0.75f, 0.984375f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InOutExpo, 0.75f, 0.984375f },
        { Ease.InCirc, 0.5f, 0.1339746f },
        { Ease.OutCirc, 0.5f, 0.8660254f },
        { Ease.InOutCirc, 0.25f, 0.0669873f },
        { Ease.InOutCirc, 0.75f, 0.9330127f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InOutElastic, 0.25f, 0.0119694f },
        { Ease.InOutElastic, 0.75f, 0.9880306f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.InOutBack, 0.75f, 1.0996818f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
        { Ease.InOutBounce, 0.75f, 0.8828125f },
    };

    /// <summary>
    /// In-out curves are sampled on both sides of the middle where a mirrored half matters:
    /// InOutQuad gives 0.5 * 0.5² = 0.125 at 0.25 and 1 - 0.125 at 0.75. Back is not a plain
    /// halving of its in form: half of -0.0876975 is about -0.044, while the table expects
    /// -0.0996818 since the in-out form overshoots more.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void Curve_matches_its_closed_form(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void Every_standard_curve_runs_from_zero_to_one()
    {
        // Walking the enum by number relies on the standard curves lying in one unbroken run
        // between these two members; a curve added inside that run is covered without changing
        // this test.
        for (var ease = Ease.Linear; ease <= Ease.InOutBounce; ease++)
        {
            Assert.True(Math.Abs(EaseCurves.Evaluate(ease, 0f)) < 1e-5f, $"{ease} at 0");
            Assert.True(Math.Abs(EaseCurves.Evaluate(ease, 1f) - 1f) < 1e-5f, $"{ease} at 1");
        }
    }

    [Fact]
    public void Parameters_change_the_back_and_elastic_shapes()
    {
        // With t = 0.5 and overshoot 3 the formula t² * ((s + 1) * t - s) gives 0.25 * (2 - 3) =
        // -0.25. Overshoot 0 reduces it to t³ = 0.125, with no dip below zero.
        Assert.Equal(0.25f * (0.5f * 4f - 3f), EaseCurves.Evaluate(Ease.InBack, 0.5f, overshootOrAmplitude: 3f), 5);
        Assert.Equal(0.125f, EaseCurves.Evaluate(Ease.InBack, 0.5f, overshootOrAmplitude: 0f), 5);
        // Amplitude and period are varied one at a time against the same plain sample, and each
        // must change the result at three decimals.
        var wide = EaseCurves.Evaluate(Ease.OutElastic, 0.1f, overshootOrAmplitude: 2f);
        var plain = EaseCurves.Evaluate(Ease.OutElastic, 0.1f);
        Assert.NotEqual(plain, wide, 3);
        Assert.NotEqual(plain, EaseCurves.Evaluate(Ease.OutElastic, 0.1f, period: 0.6f), 3);
    }

    [Fact]
    public void Zero_jumps_to_the_end_and_custom_uses_its_function()
    {
        // InternalZero is already at its end a tenth of the way in.
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.InternalZero, 0.1f));
        Assert.Equal(0.01f, EaseCurves.Evaluate(Ease.InternalCustom, 0.1f, custom: t => t * t), 5);
        // Without a function, the custom curve falls back to returning the time itself, as Linear
        // would.
        Assert.Equal(0.1f, EaseCurves.Evaluate(Ease.InternalCustom, 0.1f));
    }

    [Fact]
    public void A_number_outside_the_table_is_refused_with_the_valid_range()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var tween = clock.Manager.To(box.Get, box.Set, 1f, 1f);
        // The exception comes from SetEase itself, so a bad number is stopped at the call and not
        // at a later update.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetEase((Ease)45));
        Assert.Contains("0 to 33", error.Message);
    }

    [Fact]
    public void Unset_takes_the_managers_default_curve()
    {
        var clock = new TweenClock();
        clock.Manager.Defaults.Ease = Ease.InQuad;
        var box = new Box<float>(0f);
        // 0.5² = 0.25 shows that InQuad was taken from the defaults; a linear curve would give
        // 0.5.
        clock.Manager.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Unset);
        clock.Step(0.5f);
        Assert.Equal(0.25f, box.Value, 5);
    }
}
