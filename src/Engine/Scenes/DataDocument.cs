using System.Text.Json;

namespace Tarnvale.Engine.Scenes;

/// <summary>
/// A data asset written like a component's fields in a scene document: a JSON object whose members
/// fill the saved fields of a type, nested records as objects, colours as "#RRGGBB(AA)", vectors as
/// arrays and assets as <c>{ "asset": "path" }</c>. Unknown members are errors naming the known ones.
/// </summary>
public static class DataDocument
{
    /// <summary>Reads <paramref name="json"/> into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="SceneFormatException">The text is not JSON or a member does not fit; the message names <paramref name="source"/>.</exception>
    public static T Read<T>(string json, string source, IAssetResolver? assets) where T : class, new()
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException exception)
        {
            throw new SceneFormatException($"{source}: not valid JSON: {exception.Message}", exception);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"{source}: expected a JSON object.");
            var reader = new FieldValueReader(new Dictionary<int, object>(), assets);
            return (T)reader.Read(document.RootElement, typeof(T), source)!;
        }
    }
}
