/*
 * Converts the settings dictionary to JSON bytes and back, tagging each value with its kind.
 * Serialize writes the entries in a fixed order, while Parse hands the document to ParseRoot,
 * which checks the header and calls ParseEntry for each entry. Reading is all or nothing: one bad
 * entry raises SettingsFormatException and no dictionary is returned. Settings catches that
 * exception to set the file aside and start empty, so malformed content has to surface as that
 * type. The class holds no state of its own.
 */
using System.Buffers;
using System.Text.Json;

namespace Tarnvale.Engine.Storage;

/// <summary>
/// The on-disk form of <see cref="Settings"/>: a JSON document that keeps each value's kind, so that an
/// int stays an int and a float a float across launches:
/// <code>
/// { "format": 1, "entries": { "Language": { "type": "string", "value": "us" },
///                             "TARNVALE_BackSound": { "type": "int", "value": 1 } } }
/// </code>
/// Keys are written in ordinal order so that the same store always gives the same bytes. Floats
/// that JSON cannot hold as numbers (NaN, infinities) are written as the strings "NaN",
/// "Infinity" and "-Infinity".
/// </summary>
public static class SettingsFile
{
    /// <summary>The format version this code writes and reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>Reads a settings document.</summary>
    /// <exception cref="SettingsFormatException">The bytes are not a settings document of this format.</exception>
    public static Dictionary<string, SettingValue> Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            // The document is disposed on return, so ParseRoot must copy names and values out
            // rather than hand back JsonElement instances.
            using var document = JsonDocument.ParseValue(ref reader);
            return ParseRoot(document.RootElement);
        }
        catch (JsonException exception)
        {
            // Malformed or empty input raises JsonException, which Settings.Load does not catch;
            // the conversion lets it treat such a file as corrupt.
            throw new SettingsFormatException($"not valid JSON: {exception.Message}", exception);
        }
    }

    /// <summary>Writes a settings document.</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, SettingValue> entries)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes its pending output into the buffer, so the bytes are taken
        // only after this block.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
            {
                var value = entries[key];
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case SettingKind.String:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", value.Text);
                        break;
                    case SettingKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", value.Int);
                        break;
                    case SettingKind.Float:
                        writer.WriteString("type", "float");
                        // WriteNumber throws for NaN and infinities, hence the string form. A
                        // finite 2f is written as plain 2, so only the type tag tells it from an
                        // int.
                        if (float.IsFinite(value.Float)) writer.WriteNumber("value", value.Float);
                        else writer.WriteString("value", NonFiniteName(value.Float));
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private static Dictionary<string, SettingValue> ParseRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SettingsFormatException("the document is not a JSON object");
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        // A fraction such as 1.5 makes it return false and is rejected here too.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version))
            throw new SettingsFormatException("\"format\" is missing or not a number");
        if (version != FormatVersion) throw new SettingsFormatException($"format {version} is not supported (this build reads format {FormatVersion})");
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new SettingsFormatException("\"entries\" is missing or not an object");

        // This dictionary becomes the live store in Settings, so its ordinal comparer is what
        // makes keys case-sensitive there.
        var result = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        // Assigning through the indexer lets the last of several entries with the same name win,
        // where Add would throw.
        foreach (var entry in entries.EnumerateObject())
            result[entry.Name] = ParseEntry(entry.Name, entry.Value);
        return result;
    }

    private static SettingValue ParseEntry(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw new SettingsFormatException($"entry \"{key}\" is not an object");
        if (!entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            throw new SettingsFormatException($"entry \"{key}\" has no \"type\"");
        if (!entry.TryGetProperty("value", out var value)) throw new SettingsFormatException($"entry \"{key}\" has no \"value\"");

        // A guard that fails falls through to default, so a known type with an unfit value is
        // rejected like an unknown type. For example, "int" with 2147483648 overflows TryGetInt32
        // and throws, as does a JSON null under any type.
        switch (type.GetString())
        {
            case "string" when value.ValueKind == JsonValueKind.String:
                return SettingValue.Of(value.GetString()!);
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number):
                return SettingValue.Of(number);
            // An oversized number such as 1e39 can be read as infinity, so IsFinite refuses it;
            // infinities are accepted only in their string form.
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var real) && float.IsFinite(real):
                return SettingValue.Of(real);
            case "float" when value.ValueKind == JsonValueKind.String && TryParseNonFinite(value.GetString(), out var special):
                return SettingValue.Of(special);
            default:
                throw new SettingsFormatException($"entry \"{key}\" has a value that does not match its type \"{type.GetString()}\"");
        }
    }

    /// <summary>
    /// Expects a value that is not finite, since any other would also get one of these names. The
    /// names must match those in TryParseNonFinite, or saved values could not be read back.
    /// </summary>
    private static string NonFiniteName(float value) =>
        float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        // The result, not the value, signals success: unknown or null text also sets value to 0.
        return text is "NaN" or "Infinity" or "-Infinity";
    }
}
