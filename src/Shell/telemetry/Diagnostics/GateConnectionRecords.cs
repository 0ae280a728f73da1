using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Varavur;

/// <summary>
/// Hands the gateway connection's milestones to <see cref="LogRecord"/>; set it as <c>SocketClient.Records</c>.
/// A failed connect is reported on a socket thread, so every call is moved to the main thread, where
/// the records and the event log's shared record object live.
/// </summary>
public sealed class GateConnectionRecords : IGateConnectionRecords
{
    public static GateConnectionRecords Instance { get; } = new();

    private GateConnectionRecords()
    {
    }

    public void UnConnectCheck() => OnMainThread(LogRecord.UnConnectCheck);

    public void GateConnectFailed() => OnMainThread(LogRecord.GateConnectFailed);

    public void GateConnectSuccessed() => OnMainThread(LogRecord.GateConnectSuccessed);

    private static void OnMainThread(Action record)
    {
        if (!EngineHost.HasCurrent) return;
        var queue = EngineHost.Current.MainThread;
        if (queue.IsMainThread) record();
        else queue.Post(record);
    }
}
