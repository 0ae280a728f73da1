using LuaFramework;

namespace Varavur;

/// <summary>Hands the gateway connection's milestones to <see cref="LogRecord"/>; set it as <c>SocketClient.Records</c>.</summary>
public sealed class GateConnectionRecords : IGateConnectionRecords
{
    public static GateConnectionRecords Instance { get; } = new();

    private GateConnectionRecords()
    {
    }

    public void UnConnectCheck() => LogRecord.UnConnectCheck();

    public void GateConnectFailed() => LogRecord.GateConnectFailed();

    public void GateConnectSuccessed() => LogRecord.GateConnectSuccessed();
}
