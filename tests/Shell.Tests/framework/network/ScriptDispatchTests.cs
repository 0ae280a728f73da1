/*
 * Plays a login and a chat line between Lua scripts and a dev gateway, and checks direct calls
 * from C# into Lua through CallMethod. The Lua module is loaded before the connection opens, so
 * its dispatch function is there when the connect event arrives. Each event then triggers the next
 * step: 101 sends the login, answer 1001 sends the chat, and 1003 stores the line that the test
 * polls for.
 */
using LuaFramework;
using Tarnvale.DevServer.Gateway;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// The whole game road of the connection: the dev gateway, the socket, the queue, the per-frame drain,
/// the facade's "DispatchMessage" command and the scripts' <c>dispatch</c>, with the scripts encoding
/// their messages with "pb" and sending the frames through the network manager.
/// </summary>
[Collection("network")]
public sealed class ScriptDispatchTests : IDisposable
{
    /// <summary>
    /// A sent frame is a two-byte length, high byte first, then a four-byte little-endian id and
    /// the protobuf body. The login for "ann" has 4 + 5 = 9 bytes, so its prefix is 0, 9. On
    /// receipt, 4 + 2 + 4 = 10 bytes come before the body, which therefore starts at Lua's 1-based
    /// position 11.
    /// </summary>
    private const string NetWorkModule = """
        local NetWork = { keys = {}, chat = nil, loggedIn = false }
        local net = LuaFramework.LuaHelper.GetNetManager()
        local pb = require "pb"
        assert(pb.load(require "net.gateway_pb"))

        local function send(id, messageType, message)
          local bytes = string.pack("<i4", id) .. pb.encode(messageType, message)
          net:SendBytesMessage(string.char(#bytes >> 8, #bytes & 255) .. bytes)
        end

        function NetWork.dispatch(key, buffer)
          NetWork.keys[#NetWork.keys + 1] = key
          if key == 101 then
            send(1001, "gateway.Login", { uid = "ann" })
          elseif key == 0 then
            buffer:ReadInt()
            buffer:ReadShort()
            local id = buffer:ReadInt()
            local body = buffer:ToBytes():sub(11)
            if id == 1001 then
              NetWork.loggedIn = pb.decode("gateway.LoginResult", body).ok
              send(1003, "gateway.Chat", { text = "hello from Lua" })
            elseif id == 1003 then
              local line = pb.decode("gateway.ChatLine", body)
              NetWork.chat = line.from .. ": " .. line.text
            end
          end
        end

        package.preload["net.NetWork"] = function() return NetWork end
        return NetWork
        """;

    /// <summary>
    /// The long interval keeps the gateway's periodic pushes out of these short runs.
    /// </summary>
    private readonly ScriptedGame game = new(new GatewayOptions { PushInterval = TimeSpan.FromHours(1) });

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_scripts_log_in_and_read_their_chat_line_through_DispatchMessage()
    {
        // Must come before the module runs, because its require of net.gateway_pb is resolved from
        // the content scripts.
        game.Lua.Loader!.beZip = false;
        game.Lua.Loader.AddSearchPath(SampleScriptsTests.ContentScripts());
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
        // Both Lua results come back in one array, the integer as a long; a function missing from
        // the table gives null.
        game.Run("Network = { join = function(a, b) return a .. b, 2 end }");

        Assert.Equal(["ab", 2L], game.Network.CallMethod("join", "a", "b")!);
        Assert.Null(game.Network.CallMethod("missing"));
    }

    /// <summary>
    /// Nil until the chat line arrives, which the cast turns into null, so the wait goes on.
    /// </summary>
    private string? ChatLine() => game.Eval("require('net.NetWork').chat") as string;
}
