/*
 * Interpolates a colour linearly over its channels: Tweener takes the change from Subtract and
 * passes it to Evaluate on each update.
 */
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Tween.Plugins;

/// <summary>Tweens all four channels of a colour.</summary>
public readonly struct ColorPlugin : ITweenPlugin<Color, Color>
{
    public Color ToTweenSpace(Color value) => value;

    public Color Add(Color a, Color b) => a + b;

    public Color Subtract(Color a, Color b) => a - b;

    public Color Repeat(Color change, int times) => change * times;

    /// <summary>
    /// Straight-line length over the four components, so a change in alpha alone also lengthens a
    /// speed-based tween.
    /// </summary>
    public float Distance(Color start, Color end) => (end.ToVector4() - start.ToVector4()).Length();

    public void Prepare(Color startValue, Color start, Color end)
    {
    }

    public Color Evaluate(Color start, Color change, float eased) => start + change * eased;
}
