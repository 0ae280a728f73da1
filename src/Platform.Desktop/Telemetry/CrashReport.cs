using System.Text.Json.Serialization;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>One crash or exception as it is kept on disk and uploaded.</summary>
public sealed record CrashReport
{
    [JsonPropertyName("id")]
    public required string Id { get; init; }

    /// <summary>When it happened, UTC, ISO 8601.</summary>
    [JsonPropertyName("time")]
    public required DateTimeOffset Time { get; init; }

    /// <summary>"unhandled" (the process is ending), "unobserved_task", or "exception" (caught and logged, script errors included).</summary>
    [JsonPropertyName("kind")]
    public required string Kind { get; init; }

    [JsonPropertyName("exception")]
    public required string Exception { get; init; }

    [JsonPropertyName("message")]
    public required string Message { get; init; }

    [JsonPropertyName("stack")]
    public required string Stack { get; init; }

    [JsonPropertyName("version")]
    public required string Version { get; init; }

    [JsonPropertyName("channel")]
    public required string Channel { get; init; }

    [JsonPropertyName("user")]
    public required string User { get; init; }

    [JsonPropertyName("app_id")]
    public string AppId { get; init; } = "";

    [JsonPropertyName("device_model")]
    public string DeviceModel { get; init; } = "";

    [JsonPropertyName("os")]
    public string OperatingSystem { get; init; } = "";

    /// <summary>The last log lines before it, oldest first.</summary>
    [JsonPropertyName("log")]
    public IReadOnlyList<string> Log { get; init; } = [];
}
