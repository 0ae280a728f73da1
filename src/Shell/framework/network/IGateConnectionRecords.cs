namespace LuaFramework;

/// <summary>
/// The gateway milestones the connection reports to the network diagnostics records
/// (<c>LogRecord</c>); the telemetry layer provides the implementation.
/// </summary>
public interface IGateConnectionRecords
{
    /// <summary>A connection attempt begins (after the start time is noted and the address text emptied).</summary>
    void UnConnectCheck();

    /// <summary>A connection attempt failed with an error.</summary>
    void GateConnectFailed();

    /// <summary>The connect event was handed to the scripts on the main thread.</summary>
    void GateConnectSuccessed();
}
