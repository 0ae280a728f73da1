using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Tween.Plugins;

/// <summary>
/// Tweens a rotation towards Euler angles (degrees) in one of the <see cref="RotateMode"/>s. For the
/// two add modes the end value is the amount to add, and the tween's space starts at zero.
/// </summary>
public struct RotationPlugin(RotateMode mode) : ITweenPlugin<Quaternion, Vector3>
{
    private Quaternion startRotation;
    private Quaternion endRotation;
    private Vector3 startAngles;

    private readonly bool Adds => mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd;

    public readonly Vector3 ToTweenSpace(Quaternion value) => Adds ? Vector3.Zero : MathUtil.ToEuler(value);

    public readonly Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public readonly Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    public readonly Vector3 Repeat(Vector3 change, int times) => change * times;

    public readonly float Distance(Vector3 start, Vector3 end) =>
        mode == RotateMode.Fast ? RotationMath.AngleDegrees(MathUtil.Euler(start), MathUtil.Euler(end)) : (end - start).Length();

    public void Prepare(Quaternion startValue, Vector3 start, Vector3 end)
    {
        startRotation = Quaternion.Normalize(startValue);
        startAngles = start;
        endRotation = MathUtil.Euler(end);
    }

    public readonly Quaternion Evaluate(Vector3 start, Vector3 change, float eased)
    {
        switch (mode)
        {
            case RotateMode.Fast:
                if (start == startAngles) return Quaternion.Slerp(startRotation, endRotation, eased);
                // An incremental loop: the arc of one loop, from where the loop begins.
                return Quaternion.Slerp(MathUtil.Euler(start), MathUtil.Euler(start + change), eased);
            case RotateMode.FastBeyond360:
                return MathUtil.Euler(start + change * eased);
            case RotateMode.WorldAxisAdd:
                return Quaternion.Normalize(Quaternion.Concatenate(startRotation, MathUtil.Euler(start + change * eased)));
            default:
                return Quaternion.Normalize(Quaternion.Concatenate(MathUtil.Euler(start + change * eased), startRotation));
        }
    }
}
