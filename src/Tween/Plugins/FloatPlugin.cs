/*
 * Interpolates a float as start plus a share of the change, keeping no state between calls beyond
 * the snapping option.
 */
namespace Tarnvale.Tween.Plugins;

/// <summary>Tweens a float; with snapping every value is rounded to a whole number.</summary>
public readonly struct FloatPlugin(bool snapping) : ITweenPlugin<float, float>
{
    public float ToTweenSpace(float value) => value;

    public float Add(float a, float b) => a + b;

    public float Subtract(float a, float b) => a - b;

    public float Repeat(float change, int times) => change * times;

    public float Distance(float start, float end) => MathF.Abs(end - start);

    public void Prepare(float startValue, float start, float end)
    {
    }

    public float Evaluate(float start, float change, float eased)
    {
        // Eased is not clamped, so an overshooting ease passes the end: 10 + 4 * 1.1 gives 14.4,
        // snapped to 14.
        var value = start + change * eased;
        return snapping ? MathF.Round(value) : value;
    }
}
