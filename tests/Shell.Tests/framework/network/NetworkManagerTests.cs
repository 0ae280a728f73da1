/*
 * Runs a NetworkManager on a scene object under a headless host and checks how queued events
 * become dispatcher calls. Events enter the static queue mEvents either from a real loopback
 * connection or through AddEvent, and a host frame drains them. The Dispatcher set in the
 * constructor records each key with its bytes in dispatched, which the tests compare. The restart
 * flag, the queue and the facade are static, so the constructor resets them before it makes the
 * manager, and Dispose resets the flag and the queue again.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Shell.Tests.Network;

[Collection("network")]
public sealed class NetworkManagerTests : IDisposable
{
    private readonly CapturedLog log = new();
    private readonly HeadlessHost host = new();
    private readonly List<(int Key, byte[] Bytes)> dispatched = [];
    private readonly NetworkManager manager;

    public NetworkManagerTests()
    {
        // A flag left raised by an earlier test would hold back every dispatch here.
        SocketClient.isRestart = false;
        NetworkManager.mEvents.Clear();
        AppFacade.Release();
        // The registry is class-wide: without emptying it, a Lua manager left by an earlier test answers CallMethod.
        ((Facade)AppFacade.Instance).Release();
        manager = new SceneObject("GameManager").AddComponent<NetworkManager>();
        // A test that assigns its own Dispatcher replaces this one, so it has to do the recording
        // itself.
        manager.Dispatcher = (key, buffer) => dispatched.Add((key, buffer.ToBytes()));
    }

    public void Dispose()
    {
        SocketClient.isRestart = false;
        SocketClient.Records = null;
        // The test that destroys the manager leaves nothing to destroy here, hence the check. The
        // queue is emptied after the manager is gone, so leftover events do not reach the next
        // test.
        if (!manager.IsDestroyed) SceneObject.DestroyImmediate(manager.SceneObject);
        NetworkManager.mEvents.Clear();
        host.Dispose();
        log.Dispose();
    }

    private static ByteBuffer Message(byte value) => new([value]);

    [Fact]
    public async Task Each_frame_hands_the_gateways_events_to_the_dispatcher_in_order_and_records_the_connect()
    {
        // Set before connecting, so that the count covers this connect.
        var links = new RecordingLinks();
        SocketClient.Records = links;
        using var peer = new LoopbackPeer();
        manager.Socket.ConnectServer("127.0.0.1", peer.Port);
        using var connection = await peer.AcceptAsync();
        // Both frames leave in one buffer, so the client has to find the boundary between them.
        // Three events follow: 101 for the connect, then key 0 once for each frame.
        connection.Send(Frames.Concat(Frames.Of(1), Frames.Of(2)));

        Assert.True(host.RunUntil(() => dispatched.Count == 3));
        Assert.Equal([101, 0, 0], dispatched.Select(d => d.Key));
        Assert.Equal([1], Frames.PayloadOf(new ByteBuffer(dispatched[1].Bytes)));
        Assert.Equal([2], Frames.PayloadOf(new ByteBuffer(dispatched[2].Bytes)));
        Assert.Equal(1, links.Successes);

        // The peer's close arrives as a fourth event with key 103, and the success count stays at
        // 1.
        connection.Close();
        Assert.True(host.RunUntil(() => dispatched.Count == 4));
        Assert.Equal(103, dispatched[3].Key);
        Assert.Equal(1, links.Successes);
    }

    [Fact]
    public async Task SendConnect_connects_to_the_address_and_port_the_scripts_set()
    {
        using var peer = new LoopbackPeer();
        // The address and port are static settings, so the old values are kept here and put back
        // in the finally block even when an assertion fails.
        var (address, port) = (AppConst.SocketAddress, AppConst.SocketPort);
        try
        {
            // A host name instead of a literal address, so the connect has to resolve it. The peer
            // listens on the IPv4 loopback only.
            AppConst.SocketAddress = "localhost";
            AppConst.SocketPort = peer.Port;
            manager.SendConnect();
            using var connection = await peer.AcceptAsync();
            Assert.True(host.RunUntil(() => dispatched.Count == 1));
            Assert.Equal(101, dispatched[0].Key);
        }
        finally
        {
            (AppConst.SocketAddress, AppConst.SocketPort) = (address, port);
        }
    }

    [Fact]
    public void Nothing_is_dispatched_during_a_soft_restart()
    {
        // Message 1 is queued before the flag goes up and stays queued through three frames. Clear
        // then drops it, so after the flag is lowered only message 2 may arrive; Assert.Single
        // would fail if message 1 had survived.
        NetworkManager.AddEvent(0, Message(1));
        SocketClient.isRestart = true;
        host.RunFrames(3);
        Assert.Empty(dispatched);

        NetworkManager.Clear();
        Assert.True(log.Has(LogLevel.Log, "mEvents clear"));
        SocketClient.isRestart = false;
        NetworkManager.AddEvent(0, Message(2));
        host.Step();
        var only = Assert.Single(dispatched);
        Assert.Equal(0, only.Key);
        Assert.Equal([2], only.Bytes);
    }

    [Fact]
    public void Events_queued_while_draining_wait_for_the_next_frame_so_a_flood_cannot_hold_a_frame()
    {
        // Every handled event queues another with the next key. The first frame handles 0 and 10
        // and leaves 1 and 11 queued; the second handles those and leaves 2 and 12, which Dispose
        // clears.
        manager.Dispatcher = (key, buffer) =>
        {
            dispatched.Add((key, buffer.ToBytes()));
            NetworkManager.AddEvent(key + 1, Message(0));
        };
        NetworkManager.AddEvent(0, Message(0));
        NetworkManager.AddEvent(10, Message(0));

        host.Step();
        Assert.Equal([0, 10], dispatched.Select(d => d.Key));
        host.Step();
        Assert.Equal([0, 10, 1, 11], dispatched.Select(d => d.Key));
    }

    [Fact]
    public void A_failing_dispatch_is_logged_and_the_events_after_it_come_next_frame()
    {
        manager.Dispatcher = (key, buffer) =>
        {
            dispatched.Add((key, buffer.ToBytes()));
            // Thrown after the event is recorded, so key 1 shows up in the list although its
            // dispatch failed.
            if (key == 1) throw new InvalidOperationException("script error in dispatch");
        };
        NetworkManager.AddEvent(1, Message(0));
        NetworkManager.AddEvent(2, Message(0));

        // The exception ends this frame's drain, so key 2 stays queued until the next step. Key 1
        // is not tried again: the final list holds it once.
        host.Step();
        Assert.Equal([1], dispatched.Select(d => d.Key));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("script error in dispatch"));
        host.Step();
        Assert.Equal([1, 2], dispatched.Select(d => d.Key));
    }

    [Fact]
    public async Task Destroying_the_manager_closes_the_connection_and_drops_the_socket()
    {
        using var peer = new LoopbackPeer();
        var socket = manager.Socket;
        socket.ConnectServer("127.0.0.1", peer.Port);
        using var connection = await peer.AcceptAsync();
        // Waits for the connect event, so that the client side is fully connected before its
        // manager is destroyed.
        Assert.True(host.RunUntil(() => dispatched.Count == 1));

        SceneObject.DestroyImmediate(manager.SceneObject);
        // Receive blocks until the client acts, and 0 bytes means that it closed its side.
        Assert.Equal(0, connection.Socket.Receive(new byte[1]));
        Assert.True(log.Has(LogLevel.Log, "SocketClient OnRemove"));
        Assert.True(log.Has(LogLevel.Log, "~NetworkManager was destroy"));
        Assert.Null(NetworkManager.socket);
        Assert.False(SocketClient.disconnectByServer);

        // A new manager must make its own socket instead of taking over the dropped one. It is
        // destroyed here because Dispose only knows the first manager.
        var next = new SceneObject("GameManager").AddComponent<NetworkManager>();
        Assert.NotSame(socket, next.Socket);
        SceneObject.DestroyImmediate(next.SceneObject);
    }

    private sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the command is registered by type and the test never holds an instance.
        /// The list therefore outlives a test and is cleared before use.
        /// </summary>
        public static readonly List<object?> Bodies = [];

        public override void Execute(IMessage message) => Bodies.Add(message.Body);
    }

    [Fact]
    public void Without_an_override_events_go_to_the_facades_DispatchMessage_command()
    {
        // With no Dispatcher set, the drain sends each event to the facade as a key and buffer
        // pair; Assert.Same shows that the very same buffer object arrives.
        manager.Dispatcher = null;
        RecordingCommand.Bodies.Clear();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingCommand));
        try
        {
            var buffer = Message(1);
            NetworkManager.AddEvent(103, buffer);
            host.Step();
            var body = Assert.IsType<KeyValuePair<int, ByteBuffer>>(Assert.Single(RecordingCommand.Bodies));
            Assert.Equal(103, body.Key);
            Assert.Same(buffer, body.Value);
        }
        finally
        {
            AppFacade.Instance.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        }
    }

    /// <summary>
    /// The constructor emptied the manager registry, so the lookup finds no Lua manager and the
    /// call returns null instead of throwing.
    /// </summary>
    [Fact]
    public void Script_calls_yield_nothing_without_a_Lua_manager() => Assert.Null(manager.CallMethod("onLogin", 1));
}
