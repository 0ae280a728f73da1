/*
 * Gives BlendableTweener the colour arithmetic for scaling a change and adding its unapplied part.
 */
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Tween.Blending;

/// <summary>Blend arithmetic of colours.</summary>
public readonly struct ColorBlendOps : IBlendOps<Color>
{
    public Color Zero => Color.Clear;

    public Color Add(Color a, Color b) => a + b;

    public Color Subtract(Color a, Color b) => a - b;

    public Color Scale(Color value, float factor) => value * factor;

    /// <summary>
    /// Returns the value unrounded, so snapping leaves colour tweens smooth.
    /// </summary>
    public Color Round(Color value) => value;
}
