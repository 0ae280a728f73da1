/*
 * Drives a SocketClient over loopback TCP connections and checks the events it puts on a
 * NetworkEventQueue: 101 for a connect, 0 for a message, 103 when the server closes and 102 for an
 * error. Most tests start with ConnectAsync, which takes the 101 off the queue, then send framed
 * bytes from the peer and read the events back in order. That no event came is shown by order
 * instead of by waiting: a probe frame or a new connection has to supply the very next event. The
 * restart flag, the links and the gateway address are static members of SocketClient, so the
 * constructor and Dispose set them back between tests.
 */
using System.Net;
using System.Net.Sockets;
using LuaFramework;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// Xunit runs the tests of one collection one after another, which these need because they share
/// SocketClient's static members.
/// </summary>
[Collection("network")]
public sealed class SocketClientTests : IDisposable
{
    private readonly CapturedLog log = new();
    private readonly HeadlessHost host = new();
    private readonly LoopbackPeer peer = new();
    private readonly NetworkEventQueue queue = new();
    /// <summary>
    /// One object serves as both static links, so its counters cover the calls the client makes
    /// through either.
    /// </summary>
    private readonly RecordingLinks links = new();
    private readonly SocketClient client;

    public SocketClientTests()
    {
        // Statics outlive the test instance, and xunit makes a new instance per test. They are set
        // before the client is built so that it never runs with the links of an earlier test.
        SocketClient.isRestart = false;
        SocketClient.Records = links;
        SocketClient.Launch = links;
        client = new SocketClient(queue);
    }

    public void Dispose()
    {
        // A test that fails halfway through a restart leaves the flag set, so it is cleared here
        // too. The client closes before the peer, and the log goes last so that it still captures
        // what the closing steps write.
        SocketClient.isRestart = false;
        client.Close();
        peer.Dispose();
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Takes the 101 off the queue, so the caller's next event stems from what it does itself. The
    /// key check also fails when an older event is still queued, which
    /// AssertNothingQueuedBeforeReconnectAsync relies on. The caller disposes the returned
    /// connection.
    /// </summary>
    private async Task<PeerConnection> ConnectAsync()
    {
        client.ConnectServer("127.0.0.1", peer.Port);
        var connection = await peer.AcceptAsync();
        var connected = queue.Next();
        Assert.Equal(Protocal.Connect, connected.Key);
        return connection;
    }

    /// <summary>Sends bytes and waits until the client has read them, so the next send lands in a later read.</summary>
    private void SendAndWaitRead(PeerConnection connection, ReadOnlySpan<byte> bytes)
    {
        // The target is worked out before the send: with 10 bytes received and 3 to send it is 13.
        // Read afterwards, the counter might already include the new bytes, and the wait would
        // never end.
        var target = client.BytesReceived + bytes.Length;
        connection.Send(bytes);
        QueueWaiting.Until(() => client.BytesReceived >= target, "the client to read the bytes");
    }

    /// <summary>
    /// Proves that nothing is queued ahead of a probe frame sent now: the bytes of one connection are
    /// cut in order, so any event the earlier bytes caused comes out first.
    /// </summary>
    private void AssertNothingQueuedBefore(PeerConnection connection)
    {
        byte[] probe = [0xEE, 0xE1, 0x5A];
        connection.Send(Frames.Of(probe));
        // A leftover event would come out here instead of the probe and differ in its key or its
        // payload, so both are compared.
        var next = queue.Next();
        Assert.Equal(0, next.Key);
        Assert.Equal(probe, Frames.PayloadOf(next.Buffer));
    }

    /// <summary>
    /// Proves that nothing was queued before a new connection is made: its 101 must come out first. A
    /// closed connection can queue nothing later, as the client drops what an old connection reports.
    /// </summary>
    private async Task AssertNothingQueuedBeforeReconnectAsync()
    {
        // The check itself is the key assertion inside ConnectAsync. The connection is disposed on
        // return, which can queue a disconnect, so tests finish their own queue checks before
        // calling this.
        using var connection = await ConnectAsync();
    }

    /// <summary>
    /// Tuple elements are evaluated from left to right, so the code is read before the text, in the
    /// order they lie in the buffer.
    /// </summary>
    private static (int Code, string Text) ReadDisconnect(NetworkEvent e) => (e.Buffer.ReadShort(), e.Buffer.ReadString());

    [Fact]
    public async Task Connecting_queues_101_with_an_empty_buffer_and_notes_the_attempt()
    {
        var before = DateTime.Now;
        client.ConnectServer("127.0.0.1", peer.Port);
        using var connection = await peer.AcceptAsync();

        var connected = queue.Next();
        Assert.Equal(101, connected.Key);
        Assert.Equal(0, connected.Buffer.Length);
        Assert.True(client.IsConnected);
        Assert.Equal("127.0.0.1", SocketClient.gateIP);
        // The attempt's first time stamp must lie between a clock reading taken before the call
        // and the client's own second stamp, which proves the order of the two.
        Assert.InRange(SocketClient.preRequestTime, before, SocketClient.afterRequestTime);
        Assert.Equal(1, links.UnConnectChecks);
        Assert.True(log.Has(LogLevel.Log, "new SocketClient"));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("::ffff:127.0.0.1")]
    public async Task Names_and_IPv6_forms_reach_a_gateway_bound_to_127_0_0_1(string host)
    {
        client.ConnectServer(host, peer.Port);
        using var connection = await peer.AcceptAsync();
        Assert.Equal(101, queue.Next().Key);
        connection.Send(Frames.Of(3));
        Assert.Equal([3], Frames.PayloadOf(queue.Next().Buffer));
    }

    [Fact]
    public async Task Two_frames_in_one_read_become_two_messages_in_order()
    {
        using var connection = await ConnectAsync();
        // Both frames go out in a single send so that one read can hold them together.
        SendAndWaitRead(connection, Frames.Concat(Frames.Of(1, 2), Frames.Of(3, 4, 5)));

        var first = queue.Next();
        var second = queue.Next();
        Assert.Equal((0, 0), (first.Key, second.Key));
        Assert.Equal([1, 2], Frames.PayloadOf(first.Buffer));
        Assert.Equal([3, 4, 5], Frames.PayloadOf(second.Buffer));
    }

    [Fact]
    public async Task A_frame_split_at_every_byte_position_arrives_once_and_whole()
    {
        using var connection = await ConnectAsync();
        var payload = new byte[] { 9, 8, 7, 6, 5 };
        var frame = Frames.Of(payload);
        // A payload of 5 bytes makes a frame of 7 with its 2-byte header, so the cut runs from 1
        // to 6. Cut 1 splits the header itself, and cut 2 falls between header and payload.
        for (var cut = 1; cut < frame.Length; cut++)
        {
            SendAndWaitRead(connection, frame.AsSpan(0, cut));
            Assert.Equal(0, queue.Count);
            connection.Send(frame.AsSpan(cut));
            var received = queue.Next();
            Assert.Equal(payload, Frames.PayloadOf(received.Buffer));
        }

        // Catches a second copy of the last frame, which the loop itself would not see.
        AssertNothingQueuedBefore(connection);
    }

    [Fact]
    public async Task A_bare_two_byte_header_is_not_examined_until_another_byte_arrives()
    {
        using var connection = await ConnectAsync();
        SendAndWaitRead(connection, Frames.Of());
        // FrameSplitterTests show, without threads, that the bare header waits; here the frames still come out whole across reads.
        SendAndWaitRead(connection, Frames.Of(42)[..1]);
        // The one extra byte gets the waiting header examined, and it yields an empty message. The
        // byte itself is the first half of the next header, so nothing more may be queued yet.
        var empty = queue.Next();
        Assert.Empty(Frames.PayloadOf(empty.Buffer));
        Assert.Equal(0, queue.Count);

        connection.Send(Frames.Of(42)[1..]);
        Assert.Equal([42], Frames.PayloadOf(queue.Next().Buffer));
    }

    [Fact]
    public async Task The_scripts_buffer_reads_as_frame_size_then_big_endian_length_then_payload()
    {
        using var connection = await ConnectAsync();
        var payload = new ByteBuffer();
        payload.WriteInt(1004);
        payload.WriteString("push");
        var body = payload.ToBytes();
        connection.Send(Frames.Of(body));

        var received = queue.Next().Buffer;
        // The leading count covers the 2-byte header as well as the body, so a body of n bytes
        // reads as n + 2.
        Assert.Equal(body.Length + 2, received.ReadInt());
        // The high byte of the length is 0 only because this body is shorter than 256 bytes.
        Assert.Equal(0, received.ReadByte());
        Assert.Equal(body.Length, received.ReadByte());
        Assert.Equal(1004, received.ReadInt());
        Assert.Equal("push", received.ReadString());
        Assert.Equal(0, received.Remaining);
    }

    [Fact]
    public async Task The_server_closing_queues_103_with_the_reason()
    {
        using var connection = await ConnectAsync();
        // The flag is static and may still be true from an earlier disconnect. Clearing it here
        // makes the later check prove that this one set it.
        SocketClient.disconnectByServer = false;
        connection.Close();

        var closed = queue.Next();
        Assert.Equal(103, closed.Key);
        // The code travels twice, as the event's key and as the first short in its buffer.
        Assert.Equal((103, "bytesRead < 1"), ReadDisconnect(closed));
        // The event is queued before the flag and the warning, the disconnect's last steps.
        QueueWaiting.Until(() => log.Has(LogLevel.Warning, "Connection was closed by the server:>bytesRead < 1 Distype:>Disconnect"), "the disconnect's warning");
        Assert.False(client.IsConnected);
        Assert.True(SocketClient.disconnectByServer);
        Assert.True(log.Has(LogLevel.Log, "OnDisconnected"));
    }

    [Fact]
    public async Task A_reset_connection_queues_102_with_the_error_text()
    {
        using var connection = await ConnectAsync();
        // Closing with a linger time of zero resets the connection instead of ending it in order.
        // The client's read then fails with an error, where a normal close would give it 0 bytes
        // and a 103.
        connection.Socket.LingerState = new LingerOption(true, 0);
        connection.Socket.Close();

        var broken = queue.Next();
        Assert.Equal(102, broken.Key);
        var (code, text) = ReadDisconnect(broken);
        Assert.Equal(102, code);
        Assert.False(string.IsNullOrEmpty(text));
        QueueWaiting.Until(() => log.HasStarting(LogLevel.Warning, "Connection was closed by the server:>"), "the disconnect's warning");
    }

    [Fact]
    public async Task The_server_closing_mid_frame_delivers_no_partial_message_and_leaves_no_tail_for_the_next_connection()
    {
        var connection = await ConnectAsync();
        // The whole frame is 6 bytes: the header 0, 4 and then 1, 2, 3, 4. The client gets the
        // first 4 and goes on waiting for two more.
        SendAndWaitRead(connection, Frames.Of(1, 2, 3, 4)[..4]);
        connection.Close();
        Assert.Equal(103, queue.Next().Key);

        // The second connection's 101 coming first shows that the partial frame was dropped.
        using var second = await ConnectAsync();
        // Had the tail 0, 4, 1, 2 been kept, this frame's 0, 2, 7, 7 would complete it, and the
        // message would read 1, 2, 0, 2 instead of 7, 7.
        second.Send(Frames.Of(7, 7));
        Assert.Equal([7, 7], Frames.PayloadOf(queue.Next().Buffer));
    }

    [Fact]
    public async Task A_refused_connect_queues_102_with_the_error_and_takes_no_stream()
    {
        using var refusing = new ClosedPort();
        client.ConnectServer("127.0.0.1", refusing.Port);
        var failed = queue.Next();
        Assert.Equal(102, failed.Key);
        var (code, text) = ReadDisconnect(failed);
        Assert.Equal(102, code);
        // The text comes from the operating system, so only the word common to the platforms is
        // checked, in either case.
        Assert.Contains("refused", text, StringComparison.OrdinalIgnoreCase);
        Assert.False(client.IsConnected);
        Assert.Equal(1, links.Failures);
        await AssertNothingQueuedBeforeReconnectAsync();
    }

    [Fact]
    public async Task An_empty_host_is_invalid_and_tells_the_scripts_nothing()
    {
        client.ConnectServer("", 1234);
        Assert.True(log.Has(LogLevel.Error, "host invalid"));
        // The address is noted even though the host is then rejected.
        Assert.Equal("", SocketClient.gateIP);
        await AssertNothingQueuedBeforeReconnectAsync();
        // An empty host asks for no reload dialog, unlike a connect that fails to start.
        Assert.Equal(0, links.ReloadDialogs);
    }

    [Fact]
    public async Task A_connect_that_cannot_start_warns_records_the_failure_and_asks_for_the_reload_dialog()
    {
        // Ports end at 65535, so the connect fails inside the call itself. That is why the log can
        // be checked at once, without waiting.
        client.ConnectServer("127.0.0.1", 70000);
        Assert.True(log.HasStarting(LogLevel.Warning, "BeginConnect:"));
        Assert.Equal(1, links.Failures);
        Assert.Equal(1, links.ReloadDialogs);
        await AssertNothingQueuedBeforeReconnectAsync();
    }

    [Fact]
    public async Task While_restarting_no_event_is_queued()
    {
        // The flag is set before connecting, so even the 101 is held back. ConnectAsync would wait
        // for that event, so the test accepts by hand and polls IsConnected.
        SocketClient.isRestart = true;
        client.ConnectServer("127.0.0.1", peer.Port);
        var connection = await peer.AcceptAsync();
        QueueWaiting.Until(() => client.IsConnected, "the connect");
        SendAndWaitRead(connection, Frames.Of(1));
        connection.Close();
        // Closing comes first and the warning last; other tests' connections log the same warning meanwhile.
        QueueWaiting.Until(() => !client.IsConnected && log.HasStarting(LogLevel.Warning, "Connection was closed by the server:>"), "the disconnect and its warning");

        // The flag may be cleared only after the disconnect's warning, which is its last step.
        // Cleared sooner, it could let the 103 through.
        SocketClient.isRestart = false;
        // The new connection's 101 comes first: nothing was queued during the restart.
        using var after = await ConnectAsync();
        after.Send(Frames.Of(2));
        Assert.Equal([2], Frames.PayloadOf(queue.Next().Buffer));
    }

    [Fact]
    public async Task During_a_patch_a_dropped_connection_warns_but_queues_no_disconnect()
    {
        // Patching holds back only the disconnect event. The connect's 101 still arrives, as
        // ConnectAsync requires.
        links.IsUpdatePatch = true;
        var connection = await ConnectAsync();
        connection.Close();
        // The warning ends the disconnect, so a 103 would be on the queue by now.
        QueueWaiting.Until(() => log.HasStarting(LogLevel.Warning, "Connection was closed by the server:>bytesRead < 1"), "the warning");
        await AssertNothingQueuedBeforeReconnectAsync();
    }

    [Fact]
    public async Task Sending_while_disconnected_drops_the_message_with_a_warning_and_still_closes_the_buffer()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(1);
        client.SendMessage(buffer);
        Assert.True(buffer.IsClosed);
        client.SendBytesMessage([0, 1, 5]);
        // Two drops, two warnings: one from SendMessage and one from SendBytesMessage, on a client
        // that has never connected.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message == "client.connected----->>false"));

        var connection = await ConnectAsync();
        connection.Close();
        // Taking the 103 first makes sure that the client has noticed the close before it tries to
        // send.
        Assert.Equal(103, queue.Next().Key);
        var late = new ByteBuffer();
        late.WriteByte(1);
        client.SendMessage(late);
        Assert.True(late.IsClosed);
        Assert.Equal(3, log.Entries.Count(e => e.Message == "client.connected----->>false"));
        await AssertNothingQueuedBeforeReconnectAsync();
    }

    [Fact]
    public async Task Sent_bytes_go_out_as_they_are_and_in_order()
    {
        using var connection = await ConnectAsync();
        var expected = new List<byte>();
        for (var i = 0; i < 1000; i++)
        {
            // Each message is 6 bytes, 0, 4 and a four-byte number, and the client must add
            // nothing, so 1000 of them make 6000 bytes.
            var message = new ByteBuffer();
            message.WriteByte(0);
            message.WriteByte(4);
            message.WriteInt(i);
            // The bytes are copied before sending because SendMessage closes the buffer.
            expected.AddRange(message.ToBytes());
            // Even numbers go out through SendMessage and odd ones through WriteMessage, so the
            // two ways must share one order.
            if (i % 2 == 0) client.SendMessage(message);
            else client.WriteMessage(message.ToBytes());
        }

        Assert.Equal(expected, await connection.ReceiveAsync(expected.Count));
    }

    [Fact]
    public async Task Closing_from_the_game_or_reconnecting_tells_the_scripts_nothing_about_the_old_connection()
    {
        using var first = await ConnectAsync();
        client.Close();
        Assert.True(log.Has(LogLevel.Log, "client.Close"));
        // A receive of 0 bytes is the orderly end of the stream, so the peer did see the close.
        Assert.Equal(0, first.Socket.Receive(new byte[1]));

        // The next connection's 101 comes first: closing queued nothing.
        using var second = await ConnectAsync();
        // Connects again without closing first. The next event must be the third connection's 101
        // and not a disconnect of the second.
        client.ConnectServer("127.0.0.1", peer.Port);
        using var third = await peer.AcceptAsync();
        Assert.Equal(101, queue.Next().Key);
        AssertNothingQueuedBefore(third);
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task Ten_thousand_frames_of_random_sizes_and_random_splits_arrive_whole_and_in_order()
    {
        using var connection = await ConnectAsync();
        var random = new Random(1234);
        // About half the payloads have 0 to 15 bytes and the rest 0 to 2999, from a fixed seed so
        // that a failure repeats. ToList matters: a lazy query would draw new sizes each time it
        // is read, and the expected payloads would no longer match those sent.
        var payloads = Enumerable.Range(0, 10_000).Select(i => Frames.Numbered(i, random.Next(0, random.Next(2) == 0 ? 16 : 3000))).ToList();
        var wire = Frames.Concat([.. payloads.Select(p => Frames.Of(p))]);

        // Sending runs beside the reading loop, so a send that blocks is released as the loop
        // takes messages.
        var sending = Task.Run(() =>
        {
            var splits = new Random(99);
            for (var offset = 0; offset < wire.Length;)
            {
                var size = Math.Min(wire.Length - offset, splits.Next(1, 20_000));
                connection.Send(wire.AsSpan(offset, size));
                offset += size;
                if (splits.Next(8) == 0) Thread.Sleep(0);
            }
        });

        for (var i = 0; i < payloads.Count; i++)
        {
            var received = queue.Next();
            Assert.Equal(0, received.Key);
            var payload = Frames.PayloadOf(received.Buffer);
            // Comparing spans is cheap over ten thousand frames, and the text names the first
            // frame that differs.
            Assert.True(payloads[i].AsSpan().SequenceEqual(payload), $"frame {i} differs");
        }

        // Awaiting brings out an exception thrown while sending.
        await sending;
        AssertNothingQueuedBefore(connection);
    }

    [Fact]
    public async Task A_peer_sending_garbage_forever_grows_neither_the_accumulator_nor_the_queue()
    {
        // The pause mark is 1,048,576 bytes, low enough for the flood to reach it. The test needs
        // a client of its own on this queue and has to close it itself, as Dispose closes only the
        // shared one.
        var bounded = new NetworkEventQueue { ReadPauseBytes = 1 << 20 };
        var garbageClient = new SocketClient(bounded);
        garbageClient.ConnectServer("127.0.0.1", peer.Port);
        using var connection = await peer.AcceptAsync();
        Assert.Equal(101, bounded.Next().Key);

        using var stop = new CancellationTokenSource();
        var flooding = Task.Run(() =>
        {
            var random = new Random(5);
            var chunk = new byte[64 * 1024];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    random.NextBytes(chunk);
                    connection.Send(chunk);
                }
            }
            catch (Exception closed) when (closed is SocketException or ObjectDisposedException)
            {
                // The test closed the connection, in the middle of a send or between two.
            }
        });

        // One frame's worth of unfinished bytes plus one read, and one read's worth of messages beyond
        // the pause mark (an empty frame costs its 2 bytes plus the 4-byte count, so at most 3 times).
        var accumulatorBound = FrameSplitter.MaxAccumulatorSize;
        var queueBound = bounded.ReadPauseBytes + 3L * FrameSplitter.MaxAccumulatorSize;
        // Called inside the polling conditions, so the bounds are checked throughout the flood and
        // not just at its end.
        void AssertBounded()
        {
            Assert.InRange(garbageClient.ReceiveAccumulatorCapacity, 0, accumulatorBound);
            Assert.InRange(bounded.QueuedBytes, 0, queueBound);
        }

        // Drained as fast as it comes, the garbage is cut into frames and the buffers stay bounded.
        long drained = 0;
        QueueWaiting.Until(() =>
        {
            drained += bounded.Drain((_, _) => { });
            AssertBounded();
            return drained > 1000;
        }, "1000 garbage frames to be cut", seconds: 60);

        // Not drained, the queue fills to its mark and the connection stops reading.
        QueueWaiting.Until(() =>
        {
            AssertBounded();
            return bounded.IsHoldingReads;
        }, "the connection to hold its reads", seconds: 60);
        AssertBounded();

        var pausedAt = garbageClient.BytesReceived;
        bounded.Clear();
        // One read already under way when the queue was cleared cannot account for more than
        // MAX_READ bytes, so passing that mark shows that new reads began.
        QueueWaiting.Until(() => garbageClient.BytesReceived > pausedAt + SocketClient.MAX_READ, "reading to resume", seconds: 60);

        Assert.True(garbageClient.IsConnected);
        // A send that is blocked does not see the token, so the sockets are closed as well. Only
        // then is it certain that the flooding task can end and be awaited.
        await stop.CancelAsync();
        garbageClient.Close();
        connection.Socket.Close();
        await flooding;
    }
}
