/*
 * Counts calls with Interlocked.Increment and reads the counts with Volatile.Read, so that calls
 * from several threads lose nothing and a polling test sees current values. Every counter starts
 * at zero and only goes up, so a test needs a new instance to count afresh. IsUpdatePatch is false
 * until set.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>Stands in for the diagnostics records and the launch controller, counting what the connection asks of them.</summary>
public sealed class RecordingLinks : IGateConnectionRecords, ILaunchControllerLink
{
    private int unConnectChecks;
    private int failures;
    private int successes;
    private int reloadDialogs;

    public int UnConnectChecks => Volatile.Read(ref unConnectChecks);

    public int Failures => Volatile.Read(ref failures);

    public int Successes => Volatile.Read(ref successes);

    public int ReloadDialogs => Volatile.Read(ref reloadDialogs);

    public bool IsUpdatePatch { get; set; }

    public void UnConnectCheck() => Interlocked.Increment(ref unConnectChecks);

    public void GateConnectFailed() => Interlocked.Increment(ref failures);

    public void GateConnectSuccessed() => Interlocked.Increment(ref successes);

    public void ShowReloadDialog() => Interlocked.Increment(ref reloadDialogs);
}
