using System.Text.Json;
using System.Text.Json.Nodes;

namespace LuaFramework;

/// <summary>The agent's answer lines: {"id": …, "ok": true, "result": …} or {"id": …, "ok": false, "error": "…"}.</summary>
internal static class AutomationAnswer
{
    public static string Result(JsonNode? id, JsonNode? result) =>
        new JsonObject { ["id"] = id?.DeepClone(), ["ok"] = true, ["result"] = result }.ToJsonString();

    public static string Error(JsonNode? id, string message) =>
        new JsonObject { ["id"] = id?.DeepClone(), ["ok"] = false, ["error"] = message }.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
