using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Varavur;

/// <summary>How the event log writes its JSON.</summary>
public static class EventLogJson
{
    /// <summary>
    /// Readable text for nested values: every script keeps its own letters and quotes stay plain.
    /// </summary>
    public static readonly JsonSerializerOptions Nested = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The outer record travels after "data=" without percent-encoding, so characters a form decoder
    /// would change ('+', '&amp;', '%') are written as JSON escapes; the JSON means the same.
    /// </summary>
    private static readonly JsonSerializerOptions Outer = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    public static string WriteNested(JsonNode node) => node.ToJsonString(Nested);

    public static string WriteRecord(JsonObject record) => record.ToJsonString(Outer).Replace("%", "\\u0025", StringComparison.Ordinal);
}
