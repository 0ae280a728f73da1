using System.Text.Json;
using System.Text.Json.Nodes;

namespace LuaFramework;

/// <summary>The agent's answer lines: {"id": …, "ok": true, "result": …} or {"id": …, "ok": false, "error": "…"}.</summary>
internal static class AutomationAnswer
{
    // Texts of the game (any script, quotes in messages) go out readable rather than as \u escapes.
    private static readonly JsonSerializerOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Result(JsonNode? id, JsonNode? result) =>
        new JsonObject { ["id"] = id?.DeepClone(), ["ok"] = true, ["result"] = result }.ToJsonString(Options);

    public static string Error(JsonNode? id, string message) =>
        new JsonObject { ["id"] = id?.DeepClone(), ["ok"] = false, ["error"] = message }.ToJsonString(Options);
}
