using LuaFramework;
using Tarnvale.DevServer.Gateway;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// The whole game road of the connection: the dev gateway, the socket, the queue, the per-frame drain,
/// the facade's "DispatchMessage" command and the scripts' <c>dispatch</c>, with the scripts building
/// their frames from the bound <see cref="ByteBuffer"/> and sending them through the network manager.
/// </summary>
[Collection("network")]
public sealed class ScriptDispatchTests : IDisposable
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

    private readonly ScriptedGame game = new(new GatewayOptions { PushInterval = TimeSpan.FromHours(1) });

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_scripts_log_in_and_read_their_chat_line_through_DispatchMessage()
    {
        game.Run(NetWorkModule);

        game.Network.Socket.ConnectServer("127.0.0.1", game.Gateway.EndPoint!.Port);
        Assert.True(game.Host.RunUntil(() => ChatLine() is not null));

        Assert.Equal("ann: hello from Lua", ChatLine());
        Assert.Equal(101L, game.Eval("require('net.NetWork').keys[1]"));
        Assert.Equal(true, game.Eval("require('net.NetWork').loggedIn"));
    }

    [Fact]
    public void CallMethod_calls_the_Network_table_and_skips_what_is_missing()
    {
        game.Run("Network = { join = function(a, b) return a .. b, 2 end }");

        Assert.Equal(["ab", 2L], game.Network.CallMethod("join", "a", "b")!);
        Assert.Null(game.Network.CallMethod("missing"));
    }

    private string? ChatLine() => game.Eval("require('net.NetWork').chat") as string;
}
