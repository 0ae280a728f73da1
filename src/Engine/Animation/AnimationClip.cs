using System.Text.Json;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// Curves that animate the properties of an object and its children over <see cref="Length"/>
/// seconds, with events at given times. Content writes clips as "*.clip.json" documents
/// (ANIMATION-FORMAT.md); a clip is immutable and shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>A clip of these bindings and events; the length defaults to the last key or event.</summary>
    public AnimationClip(string name, IReadOnlyList<CurveBinding> bindings, IReadOnlyList<AnimationEvent>? events = null, float? length = null, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        Name = name;
        Bindings = bindings;
        Events = (events ?? []).OrderBy(e => e.Time).ToArray();
        var end = bindings.Select(b => b.Curve.EndTime).Concat(Events.Select(e => e.Time)).DefaultIfEmpty(0f).Max();
        Length = length ?? end;
        if (!float.IsFinite(Length) || Length < 0f) throw new ArgumentOutOfRangeException(nameof(length), $"Clip '{name}': the length must be a finite number of seconds, 0 or more.");
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>True when the clip starts again after its end; otherwise it holds its last frame.</summary>
    public bool Loop { get; }

    public IReadOnlyList<CurveBinding> Bindings { get; }

    /// <summary>The events, sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Reads a clip document; <paramref name="source"/> names it in errors.</summary>
    public static AnimationClip Parse(string json, string source)
    {
        using var document = AnimationJson.Open(json, source);
        return Read(document.RootElement, source);
    }

    /// <summary>Reads a clip from a parsed element (a clip document, or one written inside a controller).</summary>
    public static AnimationClip Read(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new AnimationFormatException($"{source}: a clip is a JSON object with \"curves\" and \"events\".");
        var name = AnimationJson.OptionalString(root, "name", source) ?? AnimationJson.ShortName(source);
        var bindings = new List<CurveBinding>();
        if (root.TryGetProperty("curves", out var curves))
        {
            if (curves.ValueKind != JsonValueKind.Array) throw new AnimationFormatException($"{source}: \"curves\" must be an array.");
            var i = 0;
            foreach (var c in curves.EnumerateArray())
            {
                var at = $"{source}: curves[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw new AnimationFormatException($"{at}: a curve entry is an object with \"property\" and \"keys\".");
                var property = AnimationJson.OptionalString(c, "property", at) ?? throw new AnimationFormatException($"{at}: \"property\" is missing (such as \"localPosition.x\" or \"color.a\").");
                var path = AnimationJson.OptionalString(c, "path", at) ?? "";
                var component = AnimationJson.OptionalString(c, "component", at) ?? "";
                if (!AnimatedProperty.IsKnownForm(component, property, out var why)) throw new AnimationFormatException($"{at}: {why}");
                bindings.Add(new CurveBinding(path, component, property, CurveJson.ReadCurve(c, at)));
            }
        }

        var events = new List<AnimationEvent>();
        if (root.TryGetProperty("events", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new AnimationFormatException($"{source}: \"events\" must be an array.");
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                var at = $"{source}: events[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw new AnimationFormatException($"{at}: an event is an object with \"time\" and \"function\".");
                var time = AnimationJson.Number(e, "time", at) ?? throw new AnimationFormatException($"{at}: \"time\" (seconds) is missing.");
                if (time < 0f) throw new AnimationFormatException($"{at}: \"time\" must be 0 or more.");
                var function = AnimationJson.OptionalString(e, "function", at);
                if (string.IsNullOrWhiteSpace(function)) throw new AnimationFormatException($"{at}: \"function\" (the method to call) is missing.");
                var intValue = e.TryGetProperty("int", out var n) ? n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var parsed) ? parsed : throw new AnimationFormatException($"{at}: \"int\" must be an integer.") : 0;
                events.Add(new AnimationEvent(time, function, intValue, AnimationJson.Number(e, "float", at) ?? 0f, AnimationJson.OptionalString(e, "string", at) ?? ""));
            }
        }

        var length = AnimationJson.Number(root, "length", source);
        if (length is < 0f) throw new AnimationFormatException($"{source}: \"length\" must be 0 or more seconds.");
        var loop = root.TryGetProperty("loop", out var l) && (l.ValueKind == JsonValueKind.True || (l.ValueKind != JsonValueKind.False ? throw new AnimationFormatException($"{source}: \"loop\" must be true or false.") : false));
        var clip = new AnimationClip(name, bindings, events, length, loop);
        if (clip.Events.FirstOrDefault(e => e.Time > clip.Length) is { } late)
            throw new AnimationFormatException($"{source}: event '{late.FunctionName}' at {late.Time}s is after the clip's end ({clip.Length}s); move it or lengthen the clip.");
        return clip;
    }

    public override string ToString() => $"{Name} ({Length}s{(Loop ? ", loop" : "")})";
}
