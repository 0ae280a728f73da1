using Tarnvale.Skeletal.Data;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>
/// A timeline of keys with <see cref="ValueCount"/> numbers each, interpolated per key by its curve.
/// Keys are stored flat (values per key in a row) so sampling reads one array.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly CurveKind[] curves;
    private readonly float[] bezier;

    protected CurveTimeline(int valueCount, float[] times, float[] values, CurveKind[] curves, float[] bezier, string what)
    {
        ValueCount = valueCount;
        if (values.Length != times.Length * valueCount) throw new SkeletonFormatException($"{what}: {times.Length} keys need {times.Length * valueCount} values, not {values.Length}");
        if (curves.Length != times.Length || bezier.Length != times.Length * 4) throw new SkeletonFormatException($"{what}: every key needs a curve");
        CheckTimes(times, what);
        foreach (var v in values)
        {
            if (!float.IsFinite(v)) throw new SkeletonFormatException($"{what}: a key value is not a finite number");
        }

        for (var i = 0; i < curves.Length; i++)
        {
            if (curves[i] > CurveKind.Bezier) throw new SkeletonFormatException($"{what}: key {i} has unknown curve {(int)curves[i]}");
            if (curves[i] == CurveKind.Bezier && (bezier[i * 4] is < 0 or > 1 || bezier[i * 4 + 2] is < 0 or > 1 || !float.IsFinite(bezier[i * 4 + 1]) || !float.IsFinite(bezier[i * 4 + 3])))
                throw new SkeletonFormatException($"{what}: key {i}'s curve needs control times between 0 and 1");
        }

        this.times = times;
        this.values = values;
        this.curves = curves;
        this.bezier = bezier;
    }

    public int ValueCount { get; }

    public int FrameCount => times.Length;

    public ReadOnlySpan<float> Times => times;

    public ReadOnlySpan<float> Values => values;

    public ReadOnlySpan<CurveKind> Curves => curves;

    public ReadOnlySpan<float> BezierControls => bezier;

    /// <summary>
    /// Writes the values at <paramref name="time"/> into <paramref name="output"/>; false before the
    /// first key (the property keeps its pose).
    /// </summary>
    protected bool Sample(float time, Span<float> output)
    {
        var frame = FrameAt(times, time);
        if (frame < 0) return false;
        var row = values.AsSpan(frame * ValueCount, ValueCount);
        if (frame == times.Length - 1 || curves[frame] == CurveKind.Stepped)
        {
            row.CopyTo(output);
            return true;
        }

        var span = times[frame + 1] - times[frame];
        var x = span <= 0 ? 1f : (time - times[frame]) / span;
        var t = curves[frame] == CurveKind.Bezier ? Curve(bezier.AsSpan(frame * 4, 4), x) : x;
        var next = values.AsSpan((frame + 1) * ValueCount, ValueCount);
        for (var i = 0; i < ValueCount; i++) output[i] = row[i] + (next[i] - row[i]) * t;
        return true;
    }

    /// <summary>The one value of a single-value timeline at <paramref name="time"/>; false before the first key.</summary>
    protected bool Sample(float time, out float value)
    {
        var frame = FrameAt(times, time);
        if (frame < 0)
        {
            value = 0;
            return false;
        }

        value = values[frame];
        if (frame == times.Length - 1 || curves[frame] == CurveKind.Stepped) return true;
        var span = times[frame + 1] - times[frame];
        var x = span <= 0 ? 1f : (time - times[frame]) / span;
        var t = curves[frame] == CurveKind.Bezier ? Curve(bezier.AsSpan(frame * 4, 4), x) : x;
        value += (values[frame + 1] - value) * t;
        return true;
    }

    /// <summary>
    /// The curve's value at time fraction <paramref name="x"/>: solves x(s) = x for the curve
    /// parameter by Newton's method with bisection as a fallback, then evaluates y(s).
    /// </summary>
    internal static float Curve(ReadOnlySpan<float> c, float x)
    {
        float cx1 = c[0], cy1 = c[1], cx2 = c[2], cy2 = c[3];
        float low = 0f, high = 1f, s = x;
        for (var i = 0; i < 12; i++)
        {
            var error = Bezier(cx1, cx2, s) - x;
            if (MathF.Abs(error) < 1e-6f) break;
            if (error > 0) high = s;
            else low = s;
            var slope = BezierSlope(cx1, cx2, s);
            var next = slope > 1e-6f ? s - error / slope : (low + high) * 0.5f;
            s = next > low && next < high ? next : (low + high) * 0.5f;
        }

        return Bezier(cy1, cy2, s);
    }

    private static float Bezier(float p1, float p2, float s)
    {
        var u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }

    private static float BezierSlope(float p1, float p2, float s)
    {
        var u = 1 - s;
        return 3 * u * u * p1 + 6 * u * s * (p2 - p1) + 3 * s * s * (1 - p2);
    }
}
