using LuaFramework;
using Tarnvale.DevServer.Gateway;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// The whole game road of the connection: the dev gateway, the socket, the queue, the per-frame drain,
/// the facade's "DispatchMessage" command and the scripts' <c>dispatch</c>, with the scripts building
/// their frames from the bound <see cref="ByteBuffer"/> and sending them through the network manager.
/// </summary>
[Collection("network")]
public sealed class ScriptDispatchTests : IAsyncLifetime
{
    private const string NetWorkModule = """
        local NetWork = { keys = {}, chat = nil, loggedIn = false }
        local net = LuaFramework.LuaHelper.GetNetManager()

        local function send(id, write)
          local body = LuaFramework.ByteBuffer.New()
          body:WriteInt(id)
          if write then write(body) end
          local bytes = body:ToBytes()
          net:SendBytesMessage(string.char(#bytes >> 8, #bytes & 255) .. bytes)
        end

        function NetWork.dispatch(key, buffer)
          NetWork.keys[#NetWork.keys + 1] = key
          if key == 101 then
            send(1001, function(b) b:WriteString("ann") end)
          elseif key == 0 then
            buffer:ReadInt()
            buffer:ReadShort()
            local id = buffer:ReadInt()
            if id == 1001 then
              NetWork.loggedIn = buffer:ReadByte() == 1
              send(1003, function(b) b:WriteString("hello from Lua") end)
            elseif id == 1003 then
              NetWork.chat = buffer:ReadString() .. ": " .. buffer:ReadString()
            end
          end
        end

        package.preload["net.NetWork"] = function() return NetWork end
        return NetWork
        """;

    private readonly HeadlessHost host = new();
    private readonly GatewayServer gateway = new(new GatewayOptions { PushInterval = TimeSpan.FromHours(1) });

    public ScriptDispatchTests()
    {
        SocketClient.isRestart = false;
        NetworkManager.mEvents.Clear();
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        // The manager registry is class-wide and outlives the facade singleton; managers of earlier
        // tests (with their closed Lua states) must not be handed back by AddManager.
        ((Facade)AppFacade.Instance).Release();
        gateway.Start(0);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Closing the state invalidates the dispatch function the command keeps class-wide.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        NetworkManager.socket?.Close();
        NetworkManager.mEvents.Clear();
        await gateway.StopAsync();
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
        host.Dispose();
    }

    [Fact]
    public void The_scripts_log_in_and_read_their_chat_line_through_DispatchMessage()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        var network = facade.AddManager<NetworkManager>(ManagerName.Network);
        lua.State!.DoString(NetWorkModule);

        network.Socket.ConnectServer("127.0.0.1", gateway.EndPoint!.Port);
        Assert.True(host.RunUntil(() => ChatLine(lua) is not null));

        Assert.Equal("ann: hello from Lua", ChatLine(lua));
        Assert.Equal(101L, lua.State.DoString("return require('net.NetWork').keys[1]")[0]);
        Assert.Equal(true, lua.State.DoString("return require('net.NetWork').loggedIn")[0]);
    }

    [Fact]
    public void CallMethod_calls_the_Network_table_and_skips_what_is_missing()
    {
        var facade = AppFacade.Instance;
        var lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        var network = facade.AddManager<NetworkManager>(ManagerName.Network);
        lua.State!.DoString("Network = { join = function(a, b) return a .. b, 2 end }");

        Assert.Equal(["ab", 2L], network.CallMethod("join", "a", "b")!);
        Assert.Null(network.CallMethod("missing"));
    }

    private static string? ChatLine(LuaManager lua) => lua.State!.DoString("return require('net.NetWork').chat")[0] as string;
}
