/*
 * Stands in for the attribution SDK in tests: sent events go into a list in call order, and
 * starting it does nothing.
 */
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

/// <summary>An attribution SDK that keeps the events it was given.</summary>
public sealed class RecordingAppsFlyer : IAppsFlyerSdk
{
    public List<(string Name, Dictionary<string, string> Values)> Events { get; } = [];

    public string[] Names => [.. Events.Select(e => e.Name)];

    public void InitSDK(string devKey, string appId)
    {
    }

    public void StartSDK()
    {
    }

    /// <summary>
    /// Copies the values, so a caller that later changes its dictionary does not alter the record.
    /// </summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) => Events.Add((eventName, new Dictionary<string, string>(eventValues)));

    public string GetAppsFlyerId() => "1700000000000-1234567890123456789";
}
