using System.Runtime.CompilerServices;
using System.Text.Json;
using Tarnvale.Engine.Animation;

namespace Tarnvale.Engine.Effects;

/// <summary>
/// An effect value: a constant, a random range, a curve or a random blend of two curves. Start values
/// read it at the system's normalised time; over-lifetime values at the particle's normalised age.
/// Documents write a number, <c>[min, max]</c>, a curve (<c>{ "keys": … }</c>) or
/// <c>{ "min": curve, "max": curve }</c>.
/// </summary>
public sealed class MinMaxCurve
{
    private MinMaxCurve(MinMaxCurveMode mode, float min, float max, AnimationCurve? curveMin, AnimationCurve? curveMax)
    {
        Mode = mode;
        Min = min;
        Max = max;
        CurveMin = curveMin;
        CurveMax = curveMax;
    }

    public MinMaxCurveMode Mode { get; }

    /// <summary>The constant, or the lower constant of a range.</summary>
    public float Min { get; }

    public float Max { get; }

    public AnimationCurve? CurveMin { get; }

    public AnimationCurve? CurveMax { get; }

    public static MinMaxCurve Constant(float value) => new(MinMaxCurveMode.Constant, value, value, null, null);

    public static MinMaxCurve Between(float min, float max) => new(MinMaxCurveMode.TwoConstants, min, max, null, null);

    public static MinMaxCurve Of(AnimationCurve curve) => new(MinMaxCurveMode.Curve, 0f, 0f, curve ?? throw new ArgumentNullException(nameof(curve)), null);

    public static MinMaxCurve Between(AnimationCurve min, AnimationCurve max) =>
        new(MinMaxCurveMode.TwoCurves, 0f, 0f, min ?? throw new ArgumentNullException(nameof(min)), max ?? throw new ArgumentNullException(nameof(max)));

    public static implicit operator MinMaxCurve(float value) => Constant(value);

    /// <summary>The value at <paramref name="time"/> (0..1) for a particle whose random pick is <paramref name="random"/> (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Evaluate(float time, float random) => Mode switch
    {
        MinMaxCurveMode.Constant => Min,
        MinMaxCurveMode.TwoConstants => Min + (Max - Min) * random,
        MinMaxCurveMode.Curve => CurveMin!.Evaluate(time),
        _ => CurveMin!.Evaluate(time) + (CurveMax!.Evaluate(time) - CurveMin.Evaluate(time)) * random,
    };

    /// <summary>The largest value it can give, for bounds.</summary>
    public float UpperBound => Mode switch
    {
        MinMaxCurveMode.Constant => Min,
        MinMaxCurveMode.TwoConstants => MathF.Max(Min, Max),
        MinMaxCurveMode.Curve => MaxOf(CurveMin!),
        _ => MathF.Max(MaxOf(CurveMin!), MaxOf(CurveMax!)),
    };

    /// <summary>Reads the document forms; throws <see cref="AnimationFormatException"/> naming <paramref name="location"/>.</summary>
    public static MinMaxCurve Read(JsonElement e, string location)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return Constant(e.GetSingle());
            case JsonValueKind.Array when e.GetArrayLength() == 2 && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number):
                return Between(e[0].GetSingle(), e[1].GetSingle());
            case JsonValueKind.Object when e.TryGetProperty("min", out var min) && e.TryGetProperty("max", out var max):
                return Between(CurveJson.ReadCurve(min, location + ".min"), CurveJson.ReadCurve(max, location + ".max"));
            case JsonValueKind.Object:
                return Of(CurveJson.ReadCurve(e, location));
            default:
                throw new AnimationFormatException($"{location}: write a number, [min, max], a curve {{ \"keys\": [[t, v], ...] }} or {{ \"min\": curve, \"max\": curve }}.");
        }
    }

    private static float MaxOf(AnimationCurve curve)
    {
        var best = float.MinValue;
        for (var i = 0; i < curve.Length; i++) best = MathF.Max(best, curve[i].Value);
        return best;
    }
}
