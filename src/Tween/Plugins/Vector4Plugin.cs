/*
 * Interpolates four components linearly from the start and change Tweener holds, with nothing to
 * prepare because Evaluate receives all it needs.
 */
using System.Numerics;

namespace Tarnvale.Tween.Plugins;

/// <summary>Tweens a 4-vector; with snapping each component is rounded to a whole number.</summary>
public readonly struct Vector4Plugin(bool snapping) : ITweenPlugin<Vector4, Vector4>
{
    public Vector4 ToTweenSpace(Vector4 value) => value;

    public Vector4 Add(Vector4 a, Vector4 b) => a + b;

    public Vector4 Subtract(Vector4 a, Vector4 b) => a - b;

    public Vector4 Repeat(Vector4 change, int times) => change * times;

    public float Distance(Vector4 start, Vector4 end) => Vector4.Distance(start, end);

    public void Prepare(Vector4 startValue, Vector4 start, Vector4 end)
    {
    }

    public Vector4 Evaluate(Vector4 start, Vector4 change, float eased)
    {
        // An eased value below 0 or above 1 extrapolates beyond the two ends; rounding comes last,
        // so it applies to the overshoot too.
        var value = start + change * eased;
        return snapping ? Vector4.Round(value) : value;
    }
}
