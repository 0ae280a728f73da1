/*
 * Gives BlendableTweener per-component vector arithmetic for scaling a change and adding its
 * unapplied part.
 */
using System.Numerics;

namespace Tarnvale.Tween.Blending;

/// <summary>Blend arithmetic of 3-vectors (positions, scales).</summary>
public readonly struct Vector3BlendOps : IBlendOps<Vector3>
{
    public Vector3 Zero => Vector3.Zero;

    public Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

    public Vector3 Scale(Vector3 value, float factor) => value * factor;

    /// <summary>
    /// Ties round to the even integer: a running total of 2.5 becomes 2, 3.5 becomes 4.
    /// </summary>
    public Vector3 Round(Vector3 value) => Vector3.Round(value);
}
