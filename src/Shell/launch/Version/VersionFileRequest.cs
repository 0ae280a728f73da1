using Tarnvale.Engine.Net;

namespace LuaFramework;

/// <summary>
/// Requests for the CDN's version descriptions. They change with every publish while their URLs stay
/// the same, so every cache between the app and the CDN is told to revalidate rather than answer
/// with a stale copy.
/// </summary>
public static class VersionFileRequest
{
    /// <summary>A GET of <paramref name="url"/> with no-cache request headers and the given time-out.</summary>
    public static WebRequest Get(string url, int timeoutSeconds)
    {
        var request = WebRequest.Get(url);
        request.Timeout = timeoutSeconds;
        request.SetRequestHeader("Cache-Control", "no-cache");
        request.SetRequestHeader("Pragma", "no-cache");
        return request;
    }

    /// <summary>True when the request failed: no answer, an error status, or any error text.</summary>
    public static bool Failed(WebRequest request) =>
        request.Result != WebRequestResult.Success || !string.IsNullOrEmpty(request.Error);
}
