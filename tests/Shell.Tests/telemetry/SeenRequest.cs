namespace Tarnvale.Shell.Tests.Telemetry;

/// <summary>A request as it reached the dev server: path, headers and the body's exact bytes as text.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);
