using System.Net;
using System.Net.Sockets;

namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>
/// The TCP client behind the scripts' <c>socket.tcp()</c> objects. The platform socket is
/// non-blocking and every wait is a poll bounded by the object's timeouts, so a call never holds the
/// (main) thread longer than the script allowed. Errors are returned as the short texts of
/// <see cref="SocketErrorText"/>, never thrown, as scripts expect.
/// </summary>
public sealed class ScriptTcpSocket : IDisposable
{
    private const int BufferSize = 8192;

    private readonly byte[] buffer = new byte[BufferSize];
    private System.Net.Sockets.Socket? socket;
    private int head;
    private int tail;
    private double blockTimeout = -1;
    private double totalTimeout = -1;
    private bool connected;
    private bool closed;
    private IPEndPoint[] pendingTargets = [];
    private int pendingTarget;
    private Task<IPAddress[]>? pendingLookup;
    private string? pendingHost;

    /// <summary>"tcp{master}" before a connection, "tcp{client}" once connected, "tcp{closed}" after close.</summary>
    public string Kind => closed ? "tcp{closed}" : connected ? "tcp{client}" : "tcp{master}";

    /// <summary>The platform socket while there is one, for waiting on several sockets at once.</summary>
    internal System.Net.Sockets.Socket? PlatformSocket => socket;

    /// <summary>Whether received bytes are waiting in the buffer (a receive would return some at once).</summary>
    public bool HasBufferedData => tail > head;

    /// <summary>Sets one of the timeouts in seconds; null or negative is no limit, 0 never waits.</summary>
    public void SetTimeout(double? seconds, SocketTimeoutMode mode = SocketTimeoutMode.Block)
    {
        double value = seconds is { } s && s >= 0 ? s : -1;
        if (mode == SocketTimeoutMode.Total) totalTimeout = value;
        else blockTimeout = value;
    }

    private SocketDeadline StartCall() => new(blockTimeout, totalTimeout);

    /// <summary>
    /// Connects to <paramref name="host"/> (a name or address) and <paramref name="port"/>, trying each
    /// address the name resolves to. Returns null when connected, or the error text. After "timeout"
    /// the attempt goes on; calling again waits for it once more.
    /// </summary>
    public string? Connect(string host, int port)
    {
        if (closed) return SocketErrorText.Closed;
        if (connected) return "already connected";
        if (port is < 0 or > 65535) return $"invalid port {port}";
        var deadline = StartCall();

        if (socket is null)
        {
            var resolved = Resolve(host, port, deadline, out string? error);
            if (resolved is null) return error;
            pendingTargets = resolved;
            pendingTarget = 0;
        }

        string? lastError = "host not found";
        while (pendingTarget < pendingTargets.Length)
        {
            if (socket is null && (lastError = Begin(pendingTargets[pendingTarget])) is not null)
            {
                pendingTarget++;
                continue;
            }
            lastError = Finish(deadline);
            if (lastError is null)
            {
                connected = true;
                pendingTargets = [];
                return null;
            }
            if (lastError == SocketErrorText.Timeout) return lastError;
            DropSocket();
            pendingTarget++;
        }
        pendingTargets = [];
        return lastError;
    }

    /// <summary>
    /// The addresses to try. A name lookup has no non-blocking form, so it runs in the background and
    /// is waited for within the timeout; one still running stays pending for the next call.
    /// </summary>
    private IPEndPoint[]? Resolve(string host, int port, SocketDeadline deadline, out string? error)
    {
        error = null;
        if (IPAddress.TryParse(host, out var address)) return [new IPEndPoint(address, port)];
        if (pendingLookup is null || pendingHost != host)
        {
            pendingLookup = Dns.GetHostAddressesAsync(host);
            pendingHost = host;
        }
        var lookup = pendingLookup;
        try
        {
#pragma warning disable RS0030 // a blocking socket connect waits for its address lookup within the script's timeout, as the script asked
            if (!lookup.Wait(deadline.NextWait()))
#pragma warning restore RS0030
            {
                error = SocketErrorText.Timeout;
                return null;
            }
            pendingLookup = null;
#pragma warning disable RS0030 // the lookup has completed (waited for above), so taking its result does not block
            var addresses = lookup.Result;
#pragma warning restore RS0030
            if (addresses.Length == 0)
            {
                error = "host not found";
                return null;
            }
            // IPv4 first: most servers in the field listen there, and a failed IPv6 attempt costs a timeout.
            return [.. addresses.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).Select(a => new IPEndPoint(a, port))];
        }
        catch (AggregateException wrapped)
        {
            pendingLookup = null;
            error = wrapped.InnerException is SocketException socketError ? SocketErrorText.For(socketError.SocketErrorCode) : "host not found";
            return null;
        }
    }

    private string? Begin(IPEndPoint target)
    {
        System.Net.Sockets.Socket attempt;
        try
        {
            attempt = new System.Net.Sockets.Socket(target.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                Blocking = false,
                NoDelay = true,
            };
        }
        catch (SocketException error)
        {
            // e.g. an IPv6 address on a machine without IPv6; the next address may do.
            return SocketErrorText.For(error.SocketErrorCode);
        }
        try
        {
            attempt.Connect(target);
        }
        catch (SocketException error) when (error.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress or SocketError.AlreadyInProgress)
        {
            // Connecting in the background; Finish waits for it.
        }
        catch (SocketException error)
        {
            attempt.Dispose();
            return SocketErrorText.For(error.SocketErrorCode);
        }
        socket = attempt;
        return null;
    }

    private string? Finish(SocketDeadline deadline)
    {
        var attempt = socket!;
        bool ready;
        try
        {
            // Writable means the handshake is over, with success or an error (SO_ERROR says which).
            ready = attempt.Poll(deadline.NextWaitMicroseconds(), SelectMode.SelectWrite);
        }
        catch (SocketException error)
        {
            return SocketErrorText.For(error.SocketErrorCode);
        }
        if (!ready) return SocketErrorText.Timeout;
        var code = (SocketError)(int)attempt.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
        return code == SocketError.Success ? null : SocketErrorText.For(code);
    }

    /// <summary>Sends <paramref name="data"/>, waiting for room within the timeouts.</summary>
    public SocketSendResult Send(ReadOnlySpan<byte> data)
    {
        if (!connected || socket is null) return new(0, closed ? SocketErrorText.Closed : "not connected");
        var deadline = StartCall();
        int sent = 0;
        while (sent < data.Length)
        {
            int n = socket.Send(data[sent..], SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                sent += n;
                continue;
            }
            if (error != SocketError.WouldBlock) return new(sent, SocketErrorText.For(error));
            if (!Wait(SelectMode.SelectWrite, deadline, out string? waitError)) return new(sent, waitError);
        }
        return new(sent, null);
    }

    /// <summary>Receives by <paramref name="pattern"/> (<paramref name="count"/> bytes for <see cref="ReceivePattern.Count"/>).</summary>
    public SocketReceiveResult Receive(ReceivePattern pattern, int count = 0)
    {
        if (!connected && !closed) return new([], "not connected");
        var deadline = StartCall();
        var output = new MemoryStream();
        while (true)
        {
            switch (pattern)
            {
                case ReceivePattern.Line:
                {
                    int newline = buffer.AsSpan(head, tail - head).IndexOf((byte)'\n');
                    int end = newline < 0 ? tail : head + newline;
                    foreach (byte b in buffer.AsSpan(head, end - head))
                        if (b != '\r') output.WriteByte(b);
                    if (newline >= 0)
                    {
                        head = end + 1;
                        return new(output.ToArray(), null);
                    }
                    head = tail = 0;
                    break;
                }
                case ReceivePattern.Count:
                {
                    int take = (int)Math.Min(count - output.Length, tail - head);
                    output.Write(buffer, head, take);
                    head += take;
                    if (output.Length == count) return new(output.ToArray(), null);
                    break;
                }
                default:
                    output.Write(buffer, head, tail - head);
                    head = tail = 0;
                    break;
            }
            string? error = Fill(deadline);
            if (error is not null)
            {
                // "*a" ends normally when the peer closes.
                if (pattern == ReceivePattern.All && error == SocketErrorText.Closed) return new(output.ToArray(), null);
                return new(output.ToArray(), error);
            }
        }
    }

    /// <summary>Reads what has arrived into the (empty) buffer, waiting within the timeouts.</summary>
    private string? Fill(SocketDeadline deadline)
    {
        if (head == tail) head = tail = 0;
        while (true)
        {
            if (socket is null) return SocketErrorText.Closed;
            int n = socket.Receive(buffer, tail, buffer.Length - tail, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                if (n == 0) return SocketErrorText.Closed;
                tail += n;
                return null;
            }
            if (error != SocketError.WouldBlock) return SocketErrorText.For(error);
            if (!Wait(SelectMode.SelectRead, deadline, out string? waitError)) return waitError;
        }
    }

    private bool Wait(SelectMode mode, SocketDeadline deadline, out string? error)
    {
        error = null;
        try
        {
            if (socket!.Poll(deadline.NextWaitMicroseconds(), mode)) return true;
            error = SocketErrorText.Timeout;
        }
        catch (SocketException failure)
        {
            error = SocketErrorText.For(failure.SocketErrorCode);
        }
        catch (ObjectDisposedException)
        {
            error = SocketErrorText.Closed;
        }
        return false;
    }

    /// <summary>The remote address and port, or null when not connected.</summary>
    public IPEndPoint? RemoteEndPoint => connected ? socket?.RemoteEndPoint as IPEndPoint : null;

    /// <summary>The local address and port, or null without a socket.</summary>
    public IPEndPoint? LocalEndPoint => socket?.LocalEndPoint as IPEndPoint;

    /// <summary>Sets "tcp-nodelay", "keepalive", "reuseaddr" or "linger" (seconds, negative for off). Returns null or the error.</summary>
    public string? SetOption(string name, object? value)
    {
        if (socket is null) return closed ? SocketErrorText.Closed : "not connected";
        try
        {
            switch (name)
            {
                case "tcp-nodelay":
                    socket.NoDelay = value is true;
                    return null;
                case "keepalive":
                    socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, value is true);
                    return null;
                case "reuseaddr":
                    socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, value is true);
                    return null;
                case "linger":
                    int seconds = value is long s ? (int)Math.Clamp(s, -1, int.MaxValue) : -1;
                    socket.LingerState = new LingerOption(seconds >= 0, Math.Max(seconds, 0));
                    return null;
                default:
                    return $"unsupported option '{name}' (tcp-nodelay, keepalive, reuseaddr, linger)";
            }
        }
        catch (SocketException error)
        {
            return SocketErrorText.For(error.SocketErrorCode);
        }
    }

    /// <summary>Shuts down "send", "receive" or "both" directions.</summary>
    public string? Shutdown(SocketShutdown how)
    {
        if (!connected || socket is null) return closed ? SocketErrorText.Closed : "not connected";
        try
        {
            socket.Shutdown(how);
            return null;
        }
        catch (SocketException error)
        {
            return SocketErrorText.For(error.SocketErrorCode);
        }
    }

    /// <summary>Closes the connection; later calls report "closed". Buffered data is dropped.</summary>
    public void Close()
    {
        DropSocket();
        closed = true;
        connected = false;
        head = tail = 0;
    }

    private void DropSocket()
    {
        socket?.Dispose();
        socket = null;
    }

    /// <summary>Same as <see cref="Close"/>.</summary>
    public void Dispose() => Close();
}
