using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;
using Varavur;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>Posts one JSON document to a collector address from the settings, refusing plain HTTP off this machine.</summary>
internal static class CollectorPost
{
    /// <summary>
    /// Sends <paramref name="json"/> and calls <paramref name="completed"/> on the main thread with the
    /// finished request; returns null (and logs why) when the address may not be used.
    /// </summary>
    public static WebRequest? Send(string url, string purpose, string json, Action<WebRequest>? completed = null)
    {
        var address = TelemetryEndpoint.Check(url, purpose, out var refusal);
        if (address is null)
        {
            Log.Warning(refusal + "; nothing was sent.");
            return null;
        }

        var request = WebRequest.Post(address.AbsoluteUri, json, "application/json");
        request.Timeout = 30;
        if (completed is not null) request.Completed += _ => completed(request);
        return request.Send();
    }
}
