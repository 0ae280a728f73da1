using System.Text.Json;

namespace Tarnvale.DevServer.Telemetry;

/// <summary>
/// Turns a JSON object into dotted name/value pairs in document order. String members that hold JSON
/// objects themselves (the log record's "event_value" and its "event_info") are opened too, so the
/// page shows the diagnostics record's members rather than an escaped blob.
/// </summary>
public static class JsonFlattener
{
    private const int MaximumDepth = 8;

    public static List<KeyValuePair<string, string>> Flatten(JsonElement element, string prefix = "")
    {
        var pairs = new List<KeyValuePair<string, string>>();
        Add(pairs, element, prefix, 0);
        return pairs;
    }

    private static void Add(List<KeyValuePair<string, string>> pairs, JsonElement element, string name, int depth)
    {
        if (depth > MaximumDepth)
        {
            pairs.Add(new(name, element.GetRawText()));
            return;
        }

        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject()) Add(pairs, member.Value, Join(name, member.Name), depth + 1);
                break;
            case JsonValueKind.String:
                var text = element.GetString() ?? "";
                if (TryParseObject(text) is { } nested)
                {
                    using (nested) Add(pairs, nested.RootElement, name, depth + 1);
                }
                else
                {
                    pairs.Add(new(name, text));
                }

                break;
            default:
                pairs.Add(new(name, element.GetRawText()));
                break;
        }
    }

    private static JsonDocument? TryParseObject(string text)
    {
        if (text.Length < 2 || text[0] != '{') return null;
        try
        {
            var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
            document.Dispose();
        }
        catch (JsonException)
        {
        }

        return null;
    }

    private static string Join(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;
}
