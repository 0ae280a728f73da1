using Tarnvale.Lua.References;

namespace LuaFramework;

/// <summary>Hands one received (key, buffer) pair to the scripts' <c>dispatch</c> of "net.NetWork".</summary>
public class SocketCommand : ControllerCommand
{
    // Kept across dispatches; a closed Lua state invalidates it and it is fetched again.
    private static LuaFunction? dispatch;

    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> pair) return;
        if (dispatch is not { IsValid: true })
        {
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)
                ?? throw new InvalidOperationException("DispatchMessage needs the Lua manager, which is not registered.");
            using var network = lua.RequireTable("net.NetWork")
                ?? throw new InvalidOperationException("require \"net.NetWork\" did not give a table.");
            dispatch = network.GetFunction("dispatch");
        }

        dispatch?.Invoke(pair.Key, pair.Value);
    }
}
