/*
 * Turns JSON failures into AnimationFormatExceptions that begin with the caller's location text,
 * and returns null for absent optional values so that each caller picks its own default.
 */
using System.Text.Json;

namespace Tarnvale.Engine.Animation;

/// <summary>Small readers shared by the clip and controller documents.</summary>
internal static class AnimationJson
{
    /// <summary>
    /// The caller must dispose the document, and its elements are readable only until then.
    /// </summary>
    public static JsonDocument Open(string json, string source)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
        }
        catch (JsonException exception)
        {
            // LineNumber counts from zero, hence the + 1.
            throw new AnimationFormatException($"{source}: not valid JSON at line {exception.LineNumber + 1}: {exception.Message}", exception);
        }
    }

    public static string? OptionalString(JsonElement e, string name, string location)
    {
        if (!e.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new AnimationFormatException($"{location}: \"{name}\" must be a string.");
    }

    public static float? Number(JsonElement e, string name, string location)
    {
        if (!e.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        // GetSingle gives infinity for a number beyond float's range, such as 1e39, so the finite
        // check refuses it.
        if (value.ValueKind != JsonValueKind.Number || !float.IsFinite(value.GetSingle())) throw new AnimationFormatException($"{location}: \"{name}\" must be a finite number.");
        return value.GetSingle();
    }

    public static string ShortName(string source)
    {
        var file = Path.GetFileName(source);
        var dot = file.IndexOf('.');
        // "clips/walk.clip.json" gives "walk"; a name whose first dot leads, such as ".json", is
        // kept whole rather than becoming empty.
        return dot <= 0 ? file : file[..dot];
    }
}
