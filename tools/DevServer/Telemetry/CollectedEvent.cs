namespace Tarnvale.DevServer.Telemetry;

/// <summary>One event the collector received, with its parameters in the order they arrived.</summary>
/// <param name="Sequence">Arrival number, from 1.</param>
/// <param name="ReceivedAt">When it arrived (UTC).</param>
/// <param name="Source">Which endpoint took it: "log", "attribution" or "crash".</param>
/// <param name="Name">The event's name ("gate_success", "af_purchase", a crash's exception type).</param>
/// <param name="Parameters">Its members, nested records flattened with dotted names.</param>
/// <param name="Note">What the collector noticed: a signature result, a refused event.</param>
public sealed record CollectedEvent(
    long Sequence,
    DateTimeOffset ReceivedAt,
    string Source,
    string Name,
    IReadOnlyList<KeyValuePair<string, string>> Parameters,
    string Note)
{
    /// <summary>The value of the first parameter named <paramref name="key"/>, or null.</summary>
    public string? this[string key] => Parameters.FirstOrDefault(p => p.Key == key) is { Key: not null } found ? found.Value : null;
}
