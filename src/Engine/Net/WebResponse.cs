namespace Tarnvale.Engine.Net;

/// <summary>What a finished <see cref="WebRequest"/> received: published on the main thread in one piece.</summary>
internal sealed record WebResponse(
    WebRequestResult Result,
    string? Error,
    long ResponseCode,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Data)
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public static WebResponse Failed(WebRequestResult result, string error, long responseCode = 0, IReadOnlyDictionary<string, string>? headers = null) =>
        new(result, error, responseCode, headers ?? NoHeaders, []);
}
