using System.Runtime.CompilerServices;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// A float over time through keys, joined by cubic Hermite segments (the keys' tangents) or held
/// constant. Before the first key the curve holds the first value, after the last key the last value.
/// Curves are immutable once made, so clips and particle systems share them freely.
/// </summary>
public sealed class AnimationCurve
{
    private readonly float[] times;
    private readonly float[] values;
    private readonly float[] inTangents;
    private readonly float[] outTangents;
    private readonly bool constant;

    /// <summary>A curve through <paramref name="keys"/>, which must be sorted by time with no time twice.</summary>
    public AnimationCurve(IReadOnlyList<Keyframe> keys, bool constant = false)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        times = new float[keys.Count];
        values = new float[keys.Count];
        inTangents = new float[keys.Count];
        outTangents = new float[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) throw new ArgumentException($"Key {i} has a time or value that is not a finite number.", nameof(keys));
            if (i > 0 && key.Time <= times[i - 1]) throw new ArgumentException($"Key {i} at {key.Time} is not after key {i - 1} at {times[i - 1]}; keys go in increasing time.", nameof(keys));
            times[i] = key.Time;
            values[i] = key.Value;
            inTangents[i] = key.InTangent;
            outTangents[i] = key.OutTangent;
        }

        this.constant = constant;
    }

    /// <summary>A curve that is <paramref name="value"/> everywhere.</summary>
    public static AnimationCurve Constant(float value) => new([new Keyframe(0f, value)]);

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        FromPoints([(timeStart, valueStart), (timeEnd, valueEnd)], CurveInterpolation.Linear);

    /// <summary>A curve through points with tangents chosen by <paramref name="interpolation"/>.</summary>
    public static AnimationCurve FromPoints(IReadOnlyList<(float Time, float Value)> points, CurveInterpolation interpolation)
    {
        ArgumentNullException.ThrowIfNull(points);
        var keys = new Keyframe[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            float inTangent = 0f, outTangent = 0f;
            if (interpolation == CurveInterpolation.Linear)
            {
                if (i > 0) inTangent = Slope(points[i - 1], points[i]);
                if (i < points.Count - 1) outTangent = Slope(points[i], points[i + 1]);
            }
            else if (interpolation == CurveInterpolation.Smooth && i > 0 && i < points.Count - 1)
            {
                inTangent = outTangent = Slope(points[i - 1], points[i + 1]);
            }

            keys[i] = new Keyframe(points[i].Time, points[i].Value, inTangent, outTangent);
        }

        return new AnimationCurve(keys, interpolation == CurveInterpolation.Constant);
    }

    /// <summary>Number of keys.</summary>
    public int Length => times.Length;

    /// <summary>The key at <paramref name="index"/>.</summary>
    public Keyframe this[int index] => new(times[index], values[index], inTangents[index], outTangents[index]);

    /// <summary>Time of the last key.</summary>
    public float EndTime => times[^1];

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Evaluate(float time)
    {
        var last = times.Length - 1;
        // Negated so a NaN time gives the first value rather than spreading NaN into what it animates.
        if (!(time > times[0])) return values[0];
        if (time >= times[last]) return values[last];
        var i = Segment(time);
        if (constant) return values[i];
        var t0 = times[i];
        var dt = times[i + 1] - t0;
        var s = (time - t0) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * values[i] + h10 * dt * outTangents[i] + h01 * values[i + 1] + h11 * dt * inTangents[i + 1];
    }

    private int Segment(float time)
    {
        // The last index whose time is at or before the given one; few keys make a short search.
        int low = 0, high = times.Length - 2;
        while (low < high)
        {
            var mid = (low + high + 1) >> 1;
            if (times[mid] <= time) low = mid;
            else high = mid - 1;
        }

        return low;
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) => (b.Value - a.Value) / (b.Time - a.Time);
}
