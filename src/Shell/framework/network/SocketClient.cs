using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// The one long-lived TCP connection to the game's gateway. Connects asynchronously, reads on the
/// runtime's I/O threads, cuts the stream into frames and queues every message and every connection
/// event (101 connected, 102 error, 103 closed by the server) for the main thread.
/// </summary>
/// <remarks>
/// Events are not queued while <see cref="isRestart"/> is set (a soft restart is tearing the game
/// down), and disconnects are not reported while the launch controller runs a hot-update patch.
/// A connection the game itself closed, or replaced by a new connect, ends without an event.
/// </remarks>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class SocketClient
{
    /// <summary>Size of the buffer each read fills.</summary>
    public const int MAX_READ = 8192;

    /// <summary>The key of every received data message (connection events use <see cref="Protocal"/>).</summary>
    public const int MessageKey = 0;

    /// <summary>Send and receive timeout of the TCP client, in milliseconds.</summary>
    public const int SocketTimeoutMs = 1000;

    private static volatile bool restarting;
    private static volatile bool disconnected;
    private static long preRequestTicks;
    private static long afterRequestTicks;
    private static volatile string lastGateIP = "";

    private readonly object gate = new();
    private readonly NetworkEventQueue events;
    private GatewayConnection? client;
    private long bytesReceived;

    /// <summary>Creates the client; it queues into <paramref name="events"/>.</summary>
    public SocketClient(NetworkEventQueue events)
    {
        this.events = events;
        Log.Info(LogArea.Net, "new SocketClient");
    }

    /// <summary>
    /// True while the game performs a soft restart; no event is queued or dispatched meanwhile. Written
    /// on the main thread, read on I/O threads.
    /// </summary>
    public static bool isRestart
    {
        get => restarting;
        set => restarting = value;
    }

    /// <summary>Set when the socket is registered and on every disconnect.</summary>
    public static bool disconnectByServer
    {
        get => disconnected;
        set => disconnected = value;
    }

    /// <summary>Local time when the last connect attempt began.</summary>
    public static DateTime preRequestTime
    {
        get => new(Interlocked.Read(ref preRequestTicks), DateTimeKind.Local);
        private set => Interlocked.Exchange(ref preRequestTicks, value.Ticks);
    }

    /// <summary>Local time when the last connect completed.</summary>
    public static DateTime afterRequestTime
    {
        get => new(Interlocked.Read(ref afterRequestTicks), DateTimeKind.Local);
        private set => Interlocked.Exchange(ref afterRequestTicks, value.Ticks);
    }

    /// <summary>Text of the first resolved gateway address of the last attempt; empty until it resolved.</summary>
    public static string gateIP
    {
        get => lastGateIP;
        private set => lastGateIP = value;
    }

    /// <summary>
    /// The diagnostics records told of connect milestones. Kept with the host (<see cref="ShellServices.GateRecords"/>),
    /// because the socket is dropped and made anew with the network manager on every soft restart while
    /// the records live on; the telemetry layer sets it once. Null restores the default, which records nothing.
    /// Setting it needs a running host.
    /// </summary>
    [AllowNull]
    public static IGateConnectionRecords Records
    {
        get => ShellServices.Current.GateRecords;
        set => ShellServices.Installable.GateRecords = value;
    }

    /// <summary>
    /// The launch controller, asked (on I/O threads) whether a hot-update patch runs and (on the main
    /// thread) for the reload dialog. Kept with the host like <see cref="Records"/>; null restores the default.
    /// </summary>
    [AllowNull]
    public static ILaunchControllerLink Launch
    {
        get => ShellServices.Current.Launch;
        set => ShellServices.Installable.Launch = value;
    }

    /// <summary>True while a connection is up.</summary>
    public bool IsConnected => client?.IsConnected ?? false;

    /// <summary>Bytes read from the gateway over the life of this client.</summary>
    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>
    /// Size of the current connection's receive accumulator (0 without a connection); it never exceeds
    /// <see cref="FrameSplitter.MaxAccumulatorSize"/>.
    /// </summary>
    public int ReceiveAccumulatorCapacity => client?.Splitter.AccumulatorCapacity ?? 0;

    /// <summary>Called when the network manager is created: marks the socket as registered.</summary>
    public void OnRegister()
    {
        Log.Info(LogArea.Net, "OnRegister");
        disconnectByServer = true;
    }

    /// <summary>Called when the network manager is destroyed: closes the connection.</summary>
    public void OnRemove()
    {
        Log.Info(LogArea.Net, "SocketClient OnRemove");
        Close();
    }

    /// <summary>Connects to <see cref="AppConst.SocketAddress"/>:<see cref="AppConst.SocketPort"/>, which the scripts set first.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>
    /// Starts connecting to <paramref name="host"/>:<paramref name="port"/> from a fresh client (any
    /// current connection is closed without an event). The outcome arrives as event 101, or 102 with
    /// the error's text.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        Close(quiet: true);
        preRequestTime = DateTime.Now;
        gateIP = "";
        Records.UnConnectCheck();
        try
        {
            var addresses = string.IsNullOrWhiteSpace(host) ? [] : Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
            {
                Log.Error(LogArea.Net, "host invalid");
                return;
            }

            if (port is < IPEndPoint.MinPort + 1 or > IPEndPoint.MaxPort)
                throw new ArgumentOutOfRangeException(nameof(port), port, $"The gateway port must be 1 to {IPEndPoint.MaxPort}.");

            var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            var tcp = new TcpClient(family) { SendTimeout = SocketTimeoutMs, ReceiveTimeout = SocketTimeoutMs, NoDelay = true };
            // An IPv6 client also reaches the IPv4 addresses of the list, so "localhost" finds a
            // gateway bound to 127.0.0.1 even where it resolves to ::1 first.
            if (family == AddressFamily.InterNetworkV6) tcp.Client.DualMode = true;
            gateIP = addresses[0].ToString();
            var connection = new GatewayConnection(this, tcp);
            lock (gate) client = connection;
            connection.Start(family == AddressFamily.InterNetworkV6 ? addresses : [.. addresses.Where(a => a.AddressFamily == family)], port);
        }
        catch (Exception exception)
        {
            Log.Warning(LogArea.Net, exception is SocketException ? "SocketException:" + exception.Message + " host:" + host : "BeginConnect:" + exception.Message);
            Records.GateConnectFailed();
            Close();
            Launch.ShowReloadDialog();
        }
    }

    /// <summary>Sends a copy of <paramref name="bytes"/> as they are (they must already be a frame).</summary>
    public void WriteMessage(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Send(bytes);
    }

    /// <summary>The same as <see cref="WriteMessage"/>.</summary>
    public void SessionSend(byte[] bytes) => WriteMessage(bytes);

    /// <summary>Sends what <paramref name="buffer"/> holds, then closes the buffer (also when it cannot be sent).</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        try
        {
            Send(buffer.WrittenSpan);
        }
        finally
        {
            buffer.Close();
        }
    }

    /// <summary>Sends the bytes as they are.</summary>
    public void SendBytesMessage(byte[] bytes) => WriteMessage(bytes);

    /// <summary>Closes the current connection, if any; the scripts are not told.</summary>
    public void Close() => Close(quiet: false);

    internal Task WaitForQueueRoomAsync() => events.WaitForRoomAsync();

    internal void CountReceived(int count) => Interlocked.Add(ref bytesReceived, count);

    internal void OnReceivedMessages(GatewayConnection connection, List<ByteBuffer> messages)
    {
        if (!isRestart && ReferenceEquals(client, connection)) events.EnqueueAll(MessageKey, messages);
    }

    internal void OnConnected(GatewayConnection connection)
    {
        afterRequestTime = DateTime.Now;
        if (!isRestart && ReferenceEquals(client, connection)) events.Enqueue(Protocal.Connect, new ByteBuffer([]));
    }

    internal void OnConnectFailed(GatewayConnection connection, string text)
    {
        if (!ReferenceEquals(client, connection)) return;
        Records.GateConnectFailed();
        OnDisconnected(DisType.Exception, text);
    }

    internal void OnConnectionEnded(GatewayConnection connection, DisType kind, string text)
    {
        if (ReferenceEquals(client, connection)) OnDisconnected(kind, text);
    }

    private void OnDisconnected(DisType kind, string text)
    {
        Log.Info(LogArea.Net, "OnDisconnected");
        Log.Info(LogArea.Net, "do close!");
        Close();
        if (!isRestart && !Launch.IsUpdatePatch)
        {
            var code = kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
            // Handed over as a read buffer, so the scripts can read the code and the reason.
            var written = new ByteBuffer();
            written.WriteShort((ushort)code);
            written.WriteString(text);
            events.Enqueue(code, new ByteBuffer(written.ToBytes()));
        }

        disconnectByServer = true;
        Log.Warning(LogArea.Net, $"Connection was closed by the server:>{text} Distype:>{kind}");
    }

    private void Send(ReadOnlySpan<byte> bytes)
    {
        var connection = client;
        if (connection is null || !connection.IsConnected || !connection.Send(bytes.ToArray()))
            Log.Warning(LogArea.Net, "client.connected----->>false");
    }

    private void Close(bool quiet)
    {
        GatewayConnection? closing;
        lock (gate)
        {
            closing = client;
            client = null;
        }

        if (closing is null) return;
        if (!quiet) Log.Info(LogArea.Net, "client.Connected");
        if (closing.IsConnected && !quiet) Log.Info(LogArea.Net, "client.Close");
        closing.Close();
    }
}
