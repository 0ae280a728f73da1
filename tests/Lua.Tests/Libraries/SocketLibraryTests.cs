/*
 * Tests the Lua socket library over real loopback connections. The constructor starts a listener
 * and publishes its port to scripts as the global `port`; most tests then run a small server on a
 * worker task while the script acts as client on the test's thread. `TaskCompletionSource` objects
 * hold a server back until the script has seen the state under test. Such a test must release its
 * server before waiting for it with `Completes`, or the wait would run out.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnvale.Lua.Tests.Libraries;

public sealed class SocketLibraryTests : LibraryState
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so parallel runs do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public SocketLibraryTests()
    {
        // The port is assigned when the listener binds, so it has to start before the next line
        // reads the endpoint.
        listener.Start();
        State.DoString($"port = {((IPEndPoint)listener.LocalEndpoint).Port}");
    }

    /// <summary>Accepts the script's connection on a worker and runs <paramref name="serve"/> against it.</summary>
    private Task Serve(Func<NetworkStream, Task> serve) => Task.Run(async () =>
    {
        // Accepts one connection. Both `using` declarations end when `serve` returns, so returning
        // from the delegate closes the connection, and that is how the tests make the peer hang
        // up.
        using var client = await listener.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        await serve(stream);
    });

    /// <summary>Waits for the server side, rethrowing its failure (the Lua state keeps the test on one thread).</summary>
    private static bool Completes(Task server) => server.Wait(TimeSpan.FromSeconds(30));

    /// <summary>
    /// Reads one byte at a time so that nothing after the newline is taken from the stream. It also
    /// stops when the peer closes, returning what it has so far.
    /// </summary>
    private static async Task<string> ReadLine(NetworkStream stream)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        while (await stream.ReadAsync(one) == 1 && one[0] != '\n') line.Append((char)one[0]);
        return line.ToString();
    }

    [Fact]
    public void Send_and_receive_lines_counts_and_everything_until_close()
    {
        var server = Serve(async stream =>
        {
            // The script sends 'xxhello\n' from index 3, so the server hears only "hello".
            var heard = await ReadLine(stream);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"echo {heard}\r\nsecond\nfive!"));
            // The pause makes it likely that the tail comes after the earlier reads, so
            // `receive('*a')` has to keep waiting until the close and not just return what is
            // buffered.
            await Task.Delay(50);
            await stream.WriteAsync("tail bytes"u8.ToArray());
        });
        var results = State.DoString("""
            local socket = require 'socket.core'
            local c = socket.tcp()
            local kind_before = c:getkind()
            assert(c:connect('127.0.0.1', port))
            c:settimeout(30)
            local sent = c:send('xxhello\n', 3)
            local a = c:receive('*l')
            local b = c:receive()
            local d = c:receive(5)
            local e = c:receive('*a')
            local host, peer_port = c:getpeername()
            c:close()
            return kind_before, sent, a, b, d, e, host, peer_port == port, c:getkind()
            """);
        Assert.True(Completes(server));
        // `send` returns the index of the last byte sent, 8, not the 6 bytes that went out. The
        // line read drops the carriage return as well as the newline, and `getkind` follows the
        // socket from master to closed.
        Assert.Equal(new object?[] { "tcp{master}", 8L, "echo hello", "second", "five!", "tail bytes", "127.0.0.1", true, "tcp{closed}" }, results);
    }

    [Fact]
    public void A_receive_that_times_out_returns_the_partial_data_and_the_next_one_goes_on()
    {
        // Two signals going opposite ways: `written` tells the test that the first half is out,
        // and `release` lets the server send the rest.
        var release = new TaskCompletionSource();
        var written = new TaskCompletionSource();
        var server = Serve(async stream =>
        {
            await stream.WriteAsync("par"u8.ToArray());
            written.SetResult();
            await release.Task;
            await stream.WriteAsync("tial\n"u8.ToArray());
        });
        State.DoString("""
            c = require('socket').tcp()
            assert(c:connect('127.0.0.1', port))
            """);
        // The partial line must be on its way before the short receive starts, however busy the machine.
        Assert.True(Completes(written.Task), "the server never wrote the partial line");
        var clock = Stopwatch.StartNew();
        var first = State.DoString("""
            c:settimeout(0.2)
            return c:receive('*l')
            """);
        var waited = clock.Elapsed;
        // Released only after the first receive has returned, so the rest of the line cannot
        // arrive in time to complete it.
        release.SetResult();
        // The partial data goes back in as a prefix, so 'par' and the newly read 'tial' come out
        // as one line.
        var second = State.DoString("c:settimeout(30); return c:receive('*l', 'par')");
        State.DoString("c:close()");
        Assert.True(Completes(server));

        Assert.Equal(new object?[] { null, "timeout", "par" }, first);
        // The lower bound is a little under the 0.2 s timeout to allow for coarse timers; the
        // upper one is wide enough for a busy machine.
        Assert.InRange(waited, TimeSpan.FromSeconds(0.15), TimeSpan.FromSeconds(5));
        Assert.Equal(new object?[] { "partial" }, second);
    }

    [Fact]
    public void Zero_timeout_never_waits_and_total_timeout_bounds_the_whole_call()
    {
        var release = new TaskCompletionSource();
        var server = Serve(async stream =>
        {
            await stream.WriteAsync("ab"u8.ToArray());
            // Keeps the connection open, since a close would turn the expected "timeout" into
            // "closed".
            await release.Task;
        });
        // With a zero timeout `receive(10)` returns at once, so the script polls until the two
        // bytes show up; ten never come, so they are returned as partial data. Then the limit per
        // wait is lifted and a total of 0.1 s set, so only the total can end `receive('*a')`. Its
        // partial result is empty because 'ab' was already taken.
        var results = State.DoString("""
            c = require('socket').tcp()
            assert(c:connect('127.0.0.1', port))
            c:settimeout(0)
            local a, ea, pa
            for _ = 1, 200 do
              a, ea, pa = c:receive(10)
              if pa and #pa > 0 then break end
              require('socket').sleep(0.01)
            end
            c:settimeout(0.1, 't')
            c:settimeout(nil, 'b')
            local b, eb, pb = c:receive('*a')
            return a, ea, pa, b, eb, pb
            """);
        release.SetResult();
        State.DoString("c:close()");
        Assert.True(Completes(server));
        Assert.Equal(new object?[] { null, "timeout", "ab", null, "timeout", "" }, results);
    }

    [Fact]
    public void The_peer_closing_reports_closed_with_what_arrived()
    {
        var server = Serve(async stream => await stream.WriteAsync("last words"u8.ToArray()));
        State.DoString("c = require('socket').tcp(); assert(c:connect('127.0.0.1', port))");
        // Waiting for the server first means that both the data and the close have been sent
        // before the script reads.
        Assert.True(Completes(server));
        var results = State.DoString("""
            c:settimeout(30)
            local a, ea, pa = c:receive('*l')
            local b, eb = c:receive(1)
            return a, ea, pa, b, eb
            """);
        // Text without a newline is no line, so it comes back as the third result next to
        // "closed". The later receive finds nothing more.
        Assert.Equal(new object?[] { null, "closed", "last words", null, "closed" }, results);
    }

    [Fact]
    public void A_send_the_peer_does_not_read_times_out_with_the_index_reached()
    {
        var release = new TaskCompletionSource();
        // Accepts the connection but never reads from it, so the script's data can only fill the
        // socket buffers.
        var server = Serve(async _ => await release.Task);
        // 64 MiB is meant to be far more than the buffers hold, so the send stalls partway. The
        // third result must then lie between the first and the last byte.
        var results = State.DoString("""
            local c = require('socket').tcp()
            assert(c:connect('127.0.0.1', port))
            c:settimeout(0.2)
            local data = string.rep('x', 64 * 1024 * 1024)
            local last, err, reached = c:send(data)
            c:close()
            return last, err, reached > 0 and reached < #data
            """);
        release.SetResult();
        Assert.True(Completes(server));
        Assert.Equal(new object?[] { null, "timeout", true }, results);
    }

    [Fact]
    public void Sending_to_a_peer_that_left_reports_closed()
    {
        var server = Serve(_ => Task.CompletedTask);
        State.DoString("c = require('socket').tcp(); assert(c:connect('127.0.0.1', port)); c:settimeout(30)");
        Assert.True(Completes(server));
        // The first receive sees the close. A send after that can still succeed locally, before
        // the peer's reset is noticed, so the loop keeps sending until one fails.
        var results = State.DoString("""
            local line, err = c:receive()
            local last, send_err
            for i = 1, 50 do
              last, send_err = c:send(string.rep('y', 65536))
              if not last then break end
            end
            return err, send_err
            """);
        Assert.Equal(new object?[] { "closed", "closed" }, results);
    }

    [Fact]
    public void A_connect_that_gets_no_answer_gives_up_at_the_timeout()
    {
        // A listener that never accepts, with its queue full: the kernel drops further handshakes.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        silent.Listen(0);
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                // Non-blocking, so a filler that gets no answer does not hold up the test.
                // `Connect` then throws while the handshake is still under way, which is why the
                // exception is swallowed.
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { filler.Connect(silent.LocalEndPoint!); } catch (SocketException) { }
                // Kept in a list so that they stay open and go on filling the queue until the
                // `finally` block.
                fillers.Add(filler);
            }
            State.DoString($"silent_port = {((IPEndPoint)silent.LocalEndPoint!).Port}");
            var clock = Stopwatch.StartNew();
            var results = State.DoString("""
                local c = require('socket').tcp()
                c:settimeout(0.3)
                return c:connect('127.0.0.1', silent_port)
                """);
            var waited = clock.Elapsed;
            Assert.Equal(new object?[] { null, "timeout" }, results);
            Assert.InRange(waited, TimeSpan.FromSeconds(0.25), TimeSpan.FromSeconds(5));
        }
        finally
        {
            foreach (var filler in fillers) filler.Dispose();
        }
    }

    [Fact]
    public void Host_names_resolve_and_bad_ones_say_so()
    {
        // Nothing accepts here: the handshakes complete in the listener's queue, which is enough
        // for `connect` to succeed. The `.invalid` ending is reserved and never resolves. The
        // polling loop calls `connect` again on the same socket until it reports success, and
        // gives up after 1001 tries.
        var results = State.DoString("""
            local socket = require 'socket'
            local c = socket.tcp()
            c:settimeout(30)
            local ok = c:connect('localhost', port)
            local again, again_err = c:connect('localhost', port)
            local bad = socket.tcp()
            -- Long enough for a resolver that has to give up on its own servers first.
            bad:settimeout(30)
            local none, err = bad:connect('no-such-host.invalid', port)
            -- Without waiting at all, as a frame loop would poll: lookup and handshake finish across calls.
            local polled = socket.tcp()
            polled:settimeout(0)
            local tries, done = 0, nil
            repeat
              tries = tries + 1
              done = polled:connect('localhost', port)
              if not done then socket.sleep(0.005) end
            until done or tries > 1000
            return ok, c:getkind(), again, again_err, none, err, done, polled:getkind()
            """);
        Assert.Equal(new object?[] { 1L, "tcp{client}", null, "already connected", null, "host not found", 1L, "tcp{client}" }, results);
    }

    [Fact]
    public void Connecting_to_a_closed_port_is_refused()
    {
        // Frees the port while the script's `port` still holds its number, so connecting there is
        // refused.
        listener.Stop();
        var results = State.DoString("""
            local socket = require 'socket'
            local c = socket.tcp()
            c:settimeout(30)
            local ok, err = c:connect('127.0.0.1', port)
            local direct, err2 = socket.connect('127.0.0.1', port)
            local sent, err3 = c:send('x')
            return ok, err, direct, err2, sent, err3
            """);
        // `c` is still unconnected after the refusal, so its `send` fails with "not connected" and
        // not with "closed".
        Assert.Equal(new object?[] { null, "connection refused", null, "connection refused", null, "not connected" }, results);
    }

    [Fact]
    public void Select_reports_which_sockets_are_ready()
    {
        var release = new TaskCompletionSource();
        // `Serve` takes a single connection, so this server accepts two itself. The script
        // connects `quiet` first and `talker` second, and the accepts rely on that order.
        var server = Task.Run(async () =>
        {
            using var quiet = await listener.AcceptTcpClientAsync();
            using var talker = await listener.AcceptTcpClientAsync();
            await talker.GetStream().WriteAsync("ping\n"u8.ToArray());
            await release.Task;
        });
        // Only `talker` has data, and the result lists it by position and also has it as a key.
        // Once its line is read neither socket is readable, so the second select runs into its
        // 0.05 s limit. The third asks only about writing, which an idle connection allows at
        // once.
        var results = State.DoString("""
            local socket = require 'socket'
            local quiet, talker = socket.tcp(), socket.tcp()
            assert(quiet:connect('127.0.0.1', port))
            assert(talker:connect('127.0.0.1', port))
            local readable, writable = socket.select({ quiet, talker }, nil, 5)
            local line = talker:receive()
            local none_r, none_w, err = socket.select({ quiet, talker }, {}, 0.05)
            local _, can_write = socket.select(nil, { quiet }, 1)
            return #readable, readable[1] == talker, readable[talker], #writable, line, #none_r, #none_w, err, can_write[1] == quiet
            """);
        // Not before the script is done: a closed connection counts as readable and would spoil
        // the second select.
        release.SetResult();
        Assert.True(Completes(server));
        Assert.Equal(new object?[] { 1L, true, true, 0L, "ping", 0L, 0L, "timeout", true }, results);
    }

    [Fact]
    public void Try_and_protect_turn_failures_into_errors_and_back()
    {
        listener.Stop();
        // A failed `try` runs its finalizer and raises an error that `protect` turns back into nil
        // plus the message. An ordinary `error` passes through `protect`, which is why `pcall`
        // sees it. `skip(1, ...)` drops one value and leaves 'y' and 'z', so the count is 2; the
        // parentheses around the last call keep just the 'y'.
        var results = State.DoString("""
            local socket = require 'socket'
            local cleaned = false
            local fetch = socket.protect(function()
              local try = socket.newtry(function() cleaned = true end)
              local c = try(socket.connect('127.0.0.1', port))
              return 'unreachable'
            end)
            local none, err = fetch()
            local passes = socket.protect(function(a, b) return socket.try(a, b) end)
            local ok, other = pcall(socket.protect(function() error('plain failure', 0) end))
            return none, err, cleaned, passes(5, 6), ok, other, select('#', socket.skip(1, 'x', 'y', 'z')), (socket.skip(1, 'x', 'y', 'z'))
            """);
        Assert.Equal(new object?[] { null, "connection refused", true, 5L, false, "plain failure", 2L, "y" }, results);
    }

    [Fact]
    public void Module_shape_time_and_misuse()
    {
        var results = State.DoString("""
            local core, alias = require 'socket.core', require 'socket'
            local t0 = core.gettime()
            core.sleep(0.05)
            local t1 = core.gettime()
            return core == alias, t0, t1 - t0, math.type(t0)
            """);
        Assert.Equal(true, results[0]);
        // `now` is taken after the script ran, so `gettime` should be slightly below it. The range
        // allows a minute below and a second above.
        var now = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        Assert.InRange((double)results[1]!, now - 60, now + 1);
        // The lower bound is a little under the 0.05 s sleep, to allow for timer precision.
        Assert.InRange((double)results[2]!, 0.04, 5);
        Assert.Equal("float", results[3]);
        // Called with a dot, `send` gets 'x' where the socket belongs, so argument 1 is at fault.
        // In the `receive` case below, the colon passes the socket as argument 1, which makes the
        // pattern argument 2.
        Assert.Equal("test.lua:1: bad argument #1 to 'send' (socket.tcp expected, got string)", ErrorOf("local c = require('socket').tcp(); c.send('x')"));
        Assert.StartsWith("test.lua:1: bad argument #2 to 'receive' (invalid pattern \"*x\"", ErrorOf("local c = require('socket').tcp(); c:receive('*x')"));
    }
}
