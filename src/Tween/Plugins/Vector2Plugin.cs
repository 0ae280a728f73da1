/*
 * Interpolates both components by the same eased fraction, so without snapping the value moves on
 * a straight line from start to end.
 */
using System.Numerics;

namespace Tarnvale.Tween.Plugins;

/// <summary>Tweens a 2-vector; with snapping each component is rounded to a whole number.</summary>
public readonly struct Vector2Plugin(bool snapping) : ITweenPlugin<Vector2, Vector2>
{
    public Vector2 ToTweenSpace(Vector2 value) => value;

    public Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

    public Vector2 Repeat(Vector2 change, int times) => change * times;

    /// <summary>
    /// Speed is measured along the diagonal, not per axis: (0,0) to (3,4) is 5 units, half a second
    /// at speed 10.
    /// </summary>
    public float Distance(Vector2 start, Vector2 end) => Vector2.Distance(start, end);

    public void Prepare(Vector2 startValue, Vector2 start, Vector2 end)
    {
    }

    public Vector2 Evaluate(Vector2 start, Vector2 change, float eased)
    {
        var value = start + change * eased;
        return snapping ? Vector2.Round(value) : value;
    }
}
