/*
 * Supplies Tweener with component-wise 3-vector arithmetic, where snapping touches just the value
 * handed to the setter.
 */
using System.Numerics;

namespace Tarnvale.Tween.Plugins;

/// <summary>Tweens a 3-vector; with snapping each component is rounded to a whole number.</summary>
public readonly struct Vector3Plugin(bool snapping) : ITweenPlugin<Vector3, Vector3>
{
    public Vector3 ToTweenSpace(Vector3 value) => value;

    public Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    /// <summary>
    /// Tweener adds this to the start for incremental loops; as the change is unrounded, a step of
    /// 0.4 reaches 1.2 after three loops and shows as 1 when snapping.
    /// </summary>
    public Vector3 Repeat(Vector3 change, int times) => change * times;

    public float Distance(Vector3 start, Vector3 end) => Vector3.Distance(start, end);

    public void Prepare(Vector3 startValue, Vector3 start, Vector3 end)
    {
    }

    public Vector3 Evaluate(Vector3 start, Vector3 change, float eased)
    {
        var value = start + change * eased;
        return snapping ? Vector3.Round(value) : value;
    }
}
