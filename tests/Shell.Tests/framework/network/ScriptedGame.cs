using LuaFramework;
using Tarnvale.DevServer.Gateway;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// The game road for script tests: a headless host, the host object with an empty manager registry,
/// the "DispatchMessage" command, the Lua and network managers, and a dev gateway on a free port.
/// The Lua state belongs to the thread that made this fixture; stay on it (no awaits) while using it.
/// </summary>
public sealed class ScriptedGame : IDisposable
{
    public ScriptedGame(GatewayOptions gatewayOptions)
    {
        SocketClient.isRestart = false;
        NetworkManager.mEvents.Clear();
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        // The manager registry is class-wide and outlives the facade singleton; managers of earlier
        // tests (with their closed Lua states) must not be handed back by AddManager.
        ((Facade)AppFacade.Instance).Release();
        Gateway = new GatewayServer(gatewayOptions);
        Gateway.Start(0);

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        Lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        Network = facade.AddManager<NetworkManager>(ManagerName.Network);
    }

    public HeadlessHost Host { get; } = new();

    public GatewayServer Gateway { get; private set; }

    public LuaManager Lua { get; }

    public NetworkManager Network { get; }

    /// <summary>Runs a chunk in the game's Lua state.</summary>
    public void Run(string chunk) => Lua.State!.DoString(chunk);

    /// <summary>The value of a Lua expression.</summary>
    public object? Eval(string expression) => Lua.State!.DoString("return " + expression)[0];

    /// <summary>Stops the gateway; the players' connections end as if the server went away.</summary>
    public void StopGateway() => Gateway.Stop();

    /// <summary>Starts a fresh gateway on the port of the stopped one.</summary>
    public void StartGatewayAgain(int port, GatewayOptions options)
    {
        Gateway = new GatewayServer(options);
        Gateway.Start(port);
    }

    public void Dispose()
    {
        // Closing the state invalidates the dispatch function the command keeps class-wide.
        Lua.Close();
        NetworkManager.socket?.Close();
        NetworkManager.mEvents.Clear();
        Gateway.Stop();
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
        Host.Dispose();
    }
}
