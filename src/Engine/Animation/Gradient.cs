using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// A colour over a 0..1 range from colour stops and alpha stops, blended linearly between stops and
/// held beyond the first and last. Immutable, so effects share it.
/// </summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] colors;
    private readonly (float Time, float Alpha)[] alphas;

    /// <summary>A gradient of colour stops and alpha stops (each sorted by time; either may be empty: white, opaque).</summary>
    public Gradient(IReadOnlyList<(float Time, Color Color)> colorStops, IReadOnlyList<(float Time, float Alpha)> alphaStops)
    {
        colors = colorStops.Count == 0 ? [(0f, Color.White)] : [.. colorStops];
        alphas = alphaStops.Count == 0 ? [(0f, 1f)] : [.. alphaStops];
        for (var i = 1; i < colors.Length; i++)
        {
            if (colors[i].Time < colors[i - 1].Time) throw new ArgumentException("Colour stops go in increasing time.", nameof(colorStops));
        }

        for (var i = 1; i < alphas.Length; i++)
        {
            if (alphas[i].Time < alphas[i - 1].Time) throw new ArgumentException("Alpha stops go in increasing time.", nameof(alphaStops));
        }
    }

    /// <summary>A gradient from <paramref name="start"/> to <paramref name="end"/> (alpha included).</summary>
    public static Gradient Between(Color start, Color end) => new([(0f, start with { A = 1f }), (1f, end with { A = 1f })], [(0f, start.A), (1f, end.A)]);

    /// <summary>The colour at <paramref name="t"/> (0..1).</summary>
    public Color Evaluate(float t)
    {
        var c = SampleColor(t);
        return c with { A = SampleAlpha(t) };
    }

    private Color SampleColor(float t)
    {
        if (t <= colors[0].Time) return colors[0].Color;
        for (var i = 1; i < colors.Length; i++)
        {
            if (t > colors[i].Time) continue;
            var (t0, c0) = colors[i - 1];
            var (t1, c1) = colors[i];
            return t1 <= t0 ? c1 : Color.LerpUnclamped(c0, c1, (t - t0) / (t1 - t0));
        }

        return colors[^1].Color;
    }

    private float SampleAlpha(float t)
    {
        if (t <= alphas[0].Time) return alphas[0].Alpha;
        for (var i = 1; i < alphas.Length; i++)
        {
            if (t > alphas[i].Time) continue;
            var (t0, a0) = alphas[i - 1];
            var (t1, a1) = alphas[i];
            return t1 <= t0 ? a1 : a0 + (a1 - a0) * (t - t0) / (t1 - t0);
        }

        return alphas[^1].Alpha;
    }
}
