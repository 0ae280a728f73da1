using System.Numerics;

namespace Tarnvale.Tween.Plugins;

/// <summary>Tweens a rotation along the shortest arc to a target rotation.</summary>
public struct QuaternionPlugin : ITweenPlugin<Quaternion, Quaternion>
{
    private Quaternion startRotation;
    private Quaternion endRotation;

    public readonly Quaternion ToTweenSpace(Quaternion value) => value;

    // Rotations compose rather than add: a relative end is "the start, then this much more".
    public readonly Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, b));

    public readonly Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Concatenate(Quaternion.Inverse(b), a);

    public readonly Quaternion Repeat(Quaternion change, int times)
    {
        var result = Quaternion.Identity;
        for (var i = 0; i < times; i++) result = Quaternion.Concatenate(result, change);
        return result;
    }

    public readonly float Distance(Quaternion start, Quaternion end) => RotationMath.AngleDegrees(start, end);

    public void Prepare(Quaternion startValue, Quaternion start, Quaternion end)
    {
        startRotation = Quaternion.Normalize(start);
        endRotation = Quaternion.Normalize(end);
    }

    public readonly Quaternion Evaluate(Quaternion start, Quaternion change, float eased)
    {
        // start differs from startRotation only on incremental loops; change is the same arc.
        var from = Quaternion.Normalize(start);
        var to = from == startRotation ? endRotation : Quaternion.Normalize(Quaternion.Concatenate(from, change));
        return Quaternion.Slerp(from, to, eased);
    }
}
