using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Tween.Plugins;

/// <summary>Tweens the alpha of a colour, keeping the red, green and blue it had at the start.</summary>
public struct AlphaPlugin : ITweenPlugin<Color, float>
{
    private Color startColor;

    public readonly float ToTweenSpace(Color value) => value.A;

    public readonly float Add(float a, float b) => a + b;

    public readonly float Subtract(float a, float b) => a - b;

    public readonly float Repeat(float change, int times) => change * times;

    public readonly float Distance(float start, float end) => MathF.Abs(end - start);

    public void Prepare(Color startValue, float start, float end) => startColor = startValue;

    public readonly Color Evaluate(float start, float change, float eased) => startColor.WithAlpha(start + change * eased);
}
