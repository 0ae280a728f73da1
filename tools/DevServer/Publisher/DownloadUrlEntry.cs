using System.Text.Json.Serialization;

namespace Tarnvale.DevServer.Publisher;

/// <summary>
/// One answer of the download-URL service, as the publisher sends it. A <see cref="Url"/> that starts
/// with "/" is relative to the server that answers.
/// </summary>
public sealed record DownloadUrlEntry(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("msg")] string Msg,
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("content")] string Content);
