/*
 * Turns parsed JSON into the immutable-style values the animation code evaluates: curves of keys
 * and gradients of colour and alpha stops. The two readers are independent and keep no state
 * between calls. The curve reader checks keys one by one, lets AnimationCurve derive tangents,
 * then lays the document's own tangents over them. The gradient reader draws both stop lists
 * through one shared iterator and leaves stop order to the Gradient constructor. Shape errors
 * surface as AnimationFormatException with the caller's location extended to the failing part.
 */
using System.Globalization;
using System.Text.Json;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// Reads curves and gradients as documents write them, for clips, controllers and effect fields.
/// A curve is <c>{ "keys": [[t, v], [t, v, inTangent, outTangent]], "interpolation": "linear" }</c>
/// (interpolation "linear", "smooth" or "constant" for keys without tangents; a key with tangents keeps
/// them), or a bare number for a constant curve. A gradient is
/// <c>{ "colors": [[t, "#RRGGBB"]], "alphas": [[t, a]] }</c>.
/// </summary>
public static class CurveJson
{
    /// <summary>Reads a curve; throws <see cref="AnimationFormatException"/> naming <paramref name="location"/>.</summary>
    public static AnimationCurve ReadCurve(JsonElement e, string location)
    {
        if (e.ValueKind == JsonValueKind.Number) return AnimationCurve.Constant(e.GetSingle());
        // The order of these tests matters: TryGetProperty throws on anything but an object, and
        // GetArrayLength on anything but an array.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw new AnimationFormatException($"{location}: a curve is a number or {{ \"keys\": [[time, value], ...] }} with at least one key.");
        var interpolation = CurveInterpolation.Linear;
        if (e.TryGetProperty("interpolation", out var mode))
        {
            interpolation = mode.GetString() switch
            {
                "linear" => CurveInterpolation.Linear,
                "smooth" => CurveInterpolation.Smooth,
                "constant" => CurveInterpolation.Constant,
                _ => throw new AnimationFormatException($"{location}.interpolation: '{mode}' is not known; use \"linear\", \"smooth\" or \"constant\"."),
            };
        }

        var points = new List<(float, float)>();
        // Runs parallel to points, one entry per key; null marks a key that gave no tangents.
        var tangents = new List<(float In, float Out)?>();
        var index = 0;
        foreach (var key in keys.EnumerateArray())
        {
            var at = $"{location}.keys[{index++}]";
            // Three numbers are refused, since one tangent alone would be ambiguous. Checking the
            // kinds here keeps GetSingle below from throwing its own exception without a location.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() is not (2 or 4) || key.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                throw new AnimationFormatException($"{at}: a key is [time, value] or [time, value, inTangent, outTangent], got {key.GetRawText()}.");
            var n = key.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // Times must strictly increase: keys at 0, 1, 1 fail at keys[2]. Gradient stops
            // differ, as they may share a time.
            if (points.Count > 0 && n[0] <= points[^1].Item1)
                throw new AnimationFormatException(string.Create(CultureInfo.InvariantCulture, $"{at}: time {n[0]} is not after the previous key's {points[^1].Item1}; keys go in increasing time."));
            // JSON has no infinity literal, but a number too large for a float, such as 1e39,
            // reads as infinity and is stopped here.
            if (n.Any(x => !float.IsFinite(x))) throw new AnimationFormatException($"{at}: numbers must be finite.");
            points.Add((n[0], n[1]));
            tangents.Add(n.Length == 4 ? (n[2], n[3]) : null);
        }

        var curve = AnimationCurve.FromPoints(points, interpolation);
        if (tangents.All(t => t is null)) return curve;
        var withTangents = new Keyframe[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var k = curve[i];
            // Only keys with their own tangents are overridden. For [[0,0],[1,2,0,0],[2,4]] the
            // middle key becomes flat while the outer two keep what FromPoints gave them. This
            // relies on curve[i] matching points[i].
            withTangents[i] = tangents[i] is { } t ? k with { InTangent = t.In, OutTangent = t.Out } : k;
        }

        // Keyframes carry no interpolation mode, so constant has to be passed on separately or the
        // rebuilt curve would lose it.
        return new AnimationCurve(withTangents, interpolation == CurveInterpolation.Constant);
    }

    /// <summary>Reads a gradient; throws <see cref="AnimationFormatException"/> naming <paramref name="location"/>.</summary>
    public static Gradient ReadGradient(JsonElement e, string location)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new AnimationFormatException($"{location}: a gradient is {{ \"colors\": [[t, \"#RRGGBB\"]], \"alphas\": [[t, a]] }}.");
        var colors = new List<(float, Color)>();
        // A missing or empty list is accepted; Gradient then falls back to white, and likewise to
        // opaque for alphas.
        if (e.TryGetProperty("colors", out var c))
        {
            var i = 0;
            foreach (var stop in Stops(c, $"{location}.colors"))
            {
                var at = $"{location}.colors[{i++}]";
                // Alpha digits in the colour parse, but Gradient.Evaluate replaces that alpha with
                // the one from the alpha stops.
                var color = stop[1].ValueKind == JsonValueKind.String && Color.TryParseHtml(stop[1].GetString()!, out var parsed)
                    ? parsed
                    : throw new AnimationFormatException($"{at}: the colour must be \"#RRGGBB\" or \"#RRGGBBAA\".");
                colors.Add((Time(stop[0], at), color));
            }
        }

        var alphas = new List<(float, float)>();
        if (e.TryGetProperty("alphas", out var a))
        {
            var i = 0;
            foreach (var stop in Stops(a, $"{location}.alphas"))
            {
                var at = $"{location}.alphas[{i++}]";
                if (stop[1].ValueKind != JsonValueKind.Number) throw new AnimationFormatException($"{at}: the alpha must be a number from 0 to 1.");
                alphas.Add((Time(stop[0], at), stop[1].GetSingle()));
            }
        }

        // Gradient rejects stops whose time goes backwards with an ArgumentException; rethrowing
        // it gives callers the same exception type as other format errors, plus the location.
        try
        {
            return new Gradient(colors, alphas);
        }
        catch (ArgumentException exception)
        {
            throw new AnimationFormatException($"{location}: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// Being an iterator, it runs its checks only as the caller enumerates, so earlier stops are
    /// already converted when a later one fails.
    /// </summary>
    private static IEnumerable<JsonElement[]> Stops(JsonElement array, string location)
    {
        if (array.ValueKind != JsonValueKind.Array) throw new AnimationFormatException($"{location}: expected an array of [time, value] stops.");
        foreach (var stop in array.EnumerateArray())
        {
            if (stop.ValueKind != JsonValueKind.Array || stop.GetArrayLength() != 2) throw new AnimationFormatException($"{location}: a stop is [time, value], got {stop.GetRawText()}.");
            yield return [stop[0], stop[1]];
        }
    }

    /// <summary>
    /// The kind is tested first because GetSingle throws on non-numbers. Both 0 and 1 are allowed.
    /// </summary>
    private static float Time(JsonElement e, string location) =>
        e.ValueKind == JsonValueKind.Number && e.GetSingle() is >= 0f and <= 1f ? e.GetSingle() : throw new AnimationFormatException($"{location}: the stop's time must be a number from 0 to 1.");
}
