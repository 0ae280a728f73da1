using System.Text.Json;
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Effects;

/// <summary>
/// An effect colour: a colour, a random pick between two colours, a gradient, or a random pick
/// between two gradients. Documents write "#RRGGBBAA", <c>["#…", "#…"]</c>, a gradient
/// (<c>{ "colors": …, "alphas": … }</c>) or <c>{ "min": gradient, "max": gradient }</c>.
/// </summary>
public sealed class MinMaxGradient
{
    private readonly Color min;
    private readonly Color max;
    private readonly Gradient? gradientMin;
    private readonly Gradient? gradientMax;

    private MinMaxGradient(Color min, Color max, Gradient? gradientMin, Gradient? gradientMax)
    {
        this.min = min;
        this.max = max;
        this.gradientMin = gradientMin;
        this.gradientMax = gradientMax;
    }

    public static MinMaxGradient Constant(Color color) => new(color, color, null, null);

    public static MinMaxGradient Between(Color min, Color max) => new(min, max, null, null);

    public static MinMaxGradient Of(Gradient gradient) => new(default, default, gradient ?? throw new ArgumentNullException(nameof(gradient)), null);

    public static MinMaxGradient Between(Gradient min, Gradient max) => new(default, default, min ?? throw new ArgumentNullException(nameof(min)), max ?? throw new ArgumentNullException(nameof(max)));

    public static implicit operator MinMaxGradient(Color color) => Constant(color);

    /// <summary>True when it is one colour everywhere.</summary>
    public bool IsConstant => gradientMin is null && min == max;

    /// <summary>The colour at <paramref name="time"/> (0..1) for a particle whose random pick is <paramref name="random"/>.</summary>
    public Color Evaluate(float time, float random)
    {
        if (gradientMin is null) return IsConstant ? min : Color.LerpUnclamped(min, max, random);
        var a = gradientMin.Evaluate(time);
        return gradientMax is null ? a : Color.LerpUnclamped(a, gradientMax.Evaluate(time), random);
    }

    /// <summary>Reads the document forms; throws <see cref="AnimationFormatException"/> naming <paramref name="location"/>.</summary>
    public static MinMaxGradient Read(JsonElement e, string location)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Constant(ParseColor(e, location));
            case JsonValueKind.Array when e.GetArrayLength() == 2:
                return Between(ParseColor(e[0], location + "[0]"), ParseColor(e[1], location + "[1]"));
            case JsonValueKind.Object when e.TryGetProperty("min", out var lo) && e.TryGetProperty("max", out var hi):
                return Between(CurveJson.ReadGradient(lo, location + ".min"), CurveJson.ReadGradient(hi, location + ".max"));
            case JsonValueKind.Object:
                return Of(CurveJson.ReadGradient(e, location));
            default:
                throw new AnimationFormatException($"{location}: write a colour \"#RRGGBBAA\", two colours, a gradient {{ \"colors\": …, \"alphas\": … }} or {{ \"min\": gradient, \"max\": gradient }}.");
        }
    }

    private static Color ParseColor(JsonElement e, string location) =>
        e.ValueKind == JsonValueKind.String && Color.TryParseHtml(e.GetString()!, out var c) ? c : throw new AnimationFormatException($"{location}: '{e.GetRawText()}' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\".");
}
