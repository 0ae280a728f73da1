namespace Tarnvale.Tween.Easing;

/// <summary>
/// A custom easing curve: maps the elapsed fraction of a loop (0 to 1) to the eased fraction, which may
/// leave 0..1 to overshoot.
/// </summary>
public delegate float EaseFunction(float fraction);
