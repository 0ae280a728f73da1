namespace Tarnvale.Tween.Easing;

/// <summary>
/// The easing curves, numbered as scripts number them: 1 to 31 are the standard curves, 0 asks for
/// the manager's default curve, 32 jumps straight to the end and 33 evaluates a custom curve.
/// </summary>
public enum Ease
{
    /// <summary>No curve chosen: the tween takes <see cref="Core.TweenDefaults.Ease"/>.</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,

    /// <summary>Reaches the end value at once, whatever the time.</summary>
    InternalZero = 32,

    /// <summary>Evaluates the tween's custom <see cref="EaseFunction"/> (linear when none is set).</summary>
    InternalCustom = 33,
}
