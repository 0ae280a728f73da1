using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

/// <summary>A launch controller stand-in that records what the records asked of it.</summary>
public sealed class RecordingLaunchLink : ILaunchDiagnosticsLink
{
    public bool IsDevelopMode { get; set; }

    public DateTime GameStartTime { get; set; } = DateTime.Now;

    public int WatchStarts { get; private set; }

    public int WatchStops { get; private set; }

    public void CheckGameServerConnect() => WatchStarts++;

    public void StopConnectTimeoutLog() => WatchStops++;
}
