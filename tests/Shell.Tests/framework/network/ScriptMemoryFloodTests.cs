using System.Net.Sockets;
using LuaFramework;
using Xunit.Abstractions;
using Tarnvale.DevServer.Gateway;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// A gateway that floods the client, against a game with a realistic Lua heap: the message buffers
/// scripts were handed (which Lua's collector sees only as small handles) and the queued ones stay
/// bounded together, so the game holds no more than twice what it holds against the well-behaved gateway.
/// </summary>
[Collection("network")]
public sealed class ScriptMemoryFloodTests(ITestOutputHelper output)
{
    private const int Messages = 2500;

    /// <summary>The scripts count messages and read each one's id; the heap keeps about 70 MB of live tables.</summary>
    private const string Game = """
        heap = {}
        local i = 0
        while collectgarbage("count") < 70 * 1024 do
          i = i + 1
          heap[i] = { i, i + 0.5, "entry " .. i }
        end
        received = 0
        local NetWork = {}
        function NetWork.dispatch(key, buffer)
          if key ~= 0 then return end
          received = received + 1
          if buffer.Remaining >= 10 then buffer:ReadInt() buffer:ReadShort() buffer:ReadInt() end
        end
        package.preload["net.NetWork"] = function() return NetWork end
        """;

    /// <summary>The most a message buffer holds: a frame of the largest payload, its length and the count before it.</summary>
    private const long LargestMessage = 4 + 2 + ushort.MaxValue;

    /// <summary>
    /// Peak over the run of the Lua heap, the queued buffers, and the handed-over objects scripts still
    /// hold, each counted at the largest message (an upper bound, not the state's own byte count).
    /// </summary>
    private static long Run(Action<ScriptedGame> connect, int messages)
    {
        using var game = new ScriptedGame(new GatewayOptions { PushInterval = TimeSpan.FromMilliseconds(2) });
        game.Run(Game);
        var lua = game.Lua.State!;
        long peak = 0;
        connect(game);
        Assert.True(game.Host.RunUntil(() =>
        {
            peak = Math.Max(peak, lua.MemoryBytes + lua.ScriptHeldObjects * LargestMessage + NetworkManager.mEvents.QueuedBytes);
            return (long)game.Eval("received")! >= messages;
        }, 120), "the scripts did not receive the messages");
        return peak;
    }

    private static long WellBehaved() => Run(ConnectWellBehaved, messages: 200);

    /// <summary>Connects the game to the dev gateway, logging in when it asks.</summary>
    private static void ConnectWellBehaved(ScriptedGame game)
    {
        game.Run("""
            local net = LuaFramework.LuaHelper.GetNetManager()
            local NetWork = require("net.NetWork")
            local count = NetWork.dispatch
            function NetWork.dispatch(key, buffer)
              if key == 101 then
                -- The login: message id 1001, then the protobuf Login { uid = "ann" } (field 1, a string).
                local bytes = string.pack("<i4", 1001) .. "\10\3ann"
                net:SendBytesMessage(string.char(#bytes >> 8, #bytes & 255) .. bytes)
              end
              count(key, buffer)
            end
            """);
        game.Network.Socket.ConnectServer("127.0.0.1", game.Gateway.EndPoint!.Port);
    }

    /// <summary>Connects the game to a gateway that sends <paramref name="wire"/> over and over until the test is done.</summary>
    private static long Flooded(Func<Random, byte[]> wire)
    {
        using var peer = new LoopbackPeer();
        using var stop = new CancellationTokenSource();
        Task? flooding = null;
        var peak = Run(game =>
        {
            game.Network.Socket.ConnectServer("127.0.0.1", peer.Port);
            var connection = peer.AcceptAsync().GetAwaiter().GetResult();
            flooding = Task.Run(() =>
            {
                var random = new Random(15);
                try
                {
                    while (!stop.IsCancellationRequested) connection.Send(wire(random));
                }
                catch (Exception closed) when (closed is SocketException or ObjectDisposedException)
                {
                    // The game went away mid-send.
                }
                finally
                {
                    connection.Dispose();
                }
            });
        }, Messages);
        stop.Cancel();
        flooding?.Wait(TimeSpan.FromSeconds(10));
        return peak;
    }

    [Fact]
    public void Floods_of_full_frames_and_of_garbage_hold_no_more_than_twice_the_well_behaved_run()
    {
        var baseline = WellBehaved();
        var fullFrames = Flooded(_ =>
        {
            var payload = new byte[ushort.MaxValue];
            BitConverter.TryWriteBytes(payload, 1004);
            return Frames.Of(payload);
        });
        var garbage = Flooded(random =>
        {
            var chunk = new byte[64 * 1024];
            random.NextBytes(chunk);
            return chunk;
        });

        var report = $"well-behaved {baseline / 1e6:0.0} MB, full frames {fullFrames / 1e6:0.0} MB, garbage {garbage / 1e6:0.0} MB";
        output.WriteLine(report);
        Assert.True(fullFrames <= 2 * baseline, report);
        Assert.True(garbage <= 2 * baseline, report);
    }

    [Fact]
    public void Compression_streams_a_script_keeps_count_as_held_memory_but_do_not_pause_the_connection()
    {
        long counted = 0;
        Run(game =>
        {
            // Eighty open compressors hold more than the read pause allows for message buffers.
            game.Run("""
                local zlib = require("zlib")
                streams = {}
                for i = 1, 80 do streams[i] = zlib.deflate() end
                """);
            counted = game.Lua.State!.ScriptHeldBytes;
            ConnectWellBehaved(game);
        }, messages: 200);

        Assert.True(counted > NetworkEventQueue.DefaultReadPauseBytes, $"the streams counted {counted} bytes");
    }
}
