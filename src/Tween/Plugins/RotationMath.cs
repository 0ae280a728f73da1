using System.Numerics;

namespace Tarnvale.Tween.Plugins;

/// <summary>Small rotation helpers the rotation tweens share.</summary>
internal static class RotationMath
{
    /// <summary>The angle in degrees of the shortest turn from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float AngleDegrees(Quaternion a, Quaternion b)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(1f, dot)) * (180f / MathF.PI);
    }
}
