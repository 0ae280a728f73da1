using System.Text.Json.Nodes;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;

namespace LuaFramework;

/// <summary>
/// The runtime's own small report of what the update and the boot guard did that the diagnostics records
/// have no event for (a quarantine, a rollback): one JSON object posted to the profile's
/// <see cref="ContentSafetySettings.ReportUrlKey"/>. Nothing is sent when the profile names no URL.
/// </summary>
public static class UpdateReport
{
    /// <summary>Posts <paramref name="eventName"/> with <paramref name="values"/>; a failed post is only logged.</summary>
    public static void Send(string eventName, string version, params (string Key, string Value)[] values)
    {
        var url = ContentSafetySettings.ReportUrl;
        if (url.Length == 0 || !Tarnvale.Engine.Hosting.EngineHost.HasCurrent) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning($"The setting \"{ContentSafetySettings.ReportUrlKey}\" is not an http(s) URL, so the update report '{eventName}' is not sent.");
            return;
        }

        var body = new JsonObject
        {
            ["event"] = eventName,
            ["version"] = version,
            ["app"] = Tarnvale.Engine.Hosting.EngineHost.Current.Application.Version,
            ["time"] = DateTime.UtcNow.ToString("O"),
        };
        foreach (var (key, value) in values) body[key] = value;
        var request = WebRequest.Post(url, body.ToJsonString(), "application/json");
        request.Timeout = 10;
        request.Send().Completed += _ =>
        {
            if (request.Result != WebRequestResult.Success) Log.Warning($"The update report '{eventName}' was not delivered: {request.Error}");
            request.Dispose();
        };
    }
}
