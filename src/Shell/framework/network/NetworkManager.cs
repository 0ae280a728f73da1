using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// The manager of the game server connection, a component on the host object "GameManager". It owns
/// the class-wide socket and event queue, drains the queue once per frame on the main thread into the
/// facade's "DispatchMessage" command, and offers the scripts the connect and send calls.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class NetworkManager : Manager
{
    private static SocketClient? socketClient;

    /// <summary>The first-in first-out queue between the I/O threads and the main thread.</summary>
    public static NetworkEventQueue mEvents { get; } = new();

    /// <summary>The shared connection; created by the first manager and kept across managers until dropped.</summary>
    public static SocketClient? socket => socketClient;

    /// <summary>
    /// Where drained events go instead of the facade's "DispatchMessage" command (whose
    /// <see cref="SocketCommand"/> calls the scripts' <c>dispatch</c>): for hosts and tests without a
    /// facade. Null, the default, dispatches through the facade.
    /// </summary>
    [LuaHide]
    public NetworkDispatch? Dispatcher { get; set; }

    /// <summary>The socket this manager works with.</summary>
    public SocketClient Socket => socketClient ?? throw new InvalidOperationException("The network manager has no socket: it was destroyed.");

    /// <summary>
    /// The gateway host the settings profile names ("SocketAddress"; "" when it names none). The shell
    /// never connects to it by itself: scripts copy it into <c>AppConst.SocketAddress</c> before
    /// <see cref="SendConnect"/>, unless their own login service named another gateway.
    /// </summary>
    public static string ProfileSocketAddress => AppConst.Profile.Settings.SocketAddress;

    /// <summary>The gateway port the settings profile names ("SocketPort"; 0 when it names none).</summary>
    public static int ProfileSocketPort => AppConst.Profile.Settings.SocketPort;

    /// <summary>Queues an event for the main thread; safe from any thread.</summary>
    public static void AddEvent(int key, ByteBuffer data) => mEvents.Enqueue(key, data);

    /// <summary>Empties the queue (a soft restart does this).</summary>
    public static void Clear()
    {
        Log.Info(LogArea.Net, "mEvents clear");
        mEvents.Clear();
    }

    /// <summary>Connects to <c>AppConst.SocketAddress</c>:<c>AppConst.SocketPort</c>.</summary>
    public void SendConnect() => Socket.SendConnect();

    /// <summary>Sends the buffer's bytes as they are, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer) => Socket.SendMessage(buffer);

    /// <summary>Sends the bytes as they are.</summary>
    public void SendBytesMessage(byte[] bytes) => Socket.SendBytesMessage(bytes);

    /// <summary>Closes the connection (a logout, say); the scripts get no 103 for a close they asked for.</summary>
    public void Close() => socketClient?.Close();

    /// <summary>Calls the Lua function <c>Network.&lt;name&gt;</c>; returns its results, or null when it cannot be called.</summary>
    public object?[]? CallMethod(string name, params object?[] args) => LuaManager?.CallFunction("Network." + name, args);

    /// <summary>Dispatches the queued events, oldest first; nothing while a soft restart runs.</summary>
    [LuaHide]
    public void DrainEvents()
    {
        if (SocketClient.isRestart) return;
        mEvents.Drain(DispatchOne);
        if (LuaManager?.State is not { IsOpen: true } lua) return;
        // While the connection waits on buffers scripts were handed, help the collector free the dropped ones.
        if (mEvents.IsHoldingReads && mEvents.Count == 0) lua.StepCollector(lua.BoundObjectHeldBytes);
        // Only message buffers pace the reads: a compression stream a script keeps must not stall the connection.
        mEvents.ReportScriptHeldBytes(lua.BoundObjectHeldBytes);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        socketClient ??= new SocketClient(mEvents);
        socketClient.OnRegister();
    }

    /// <inheritdoc />
    protected override void Update() => DrainEvents();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        socketClient?.OnRemove();
        if (SocketClient.disconnectByServer)
        {
            socketClient = null;
            SocketClient.disconnectByServer = false;
        }

        Log.Info(LogArea.Net, "~NetworkManager was destroy");
    }

    private void DispatchOne(int key, ByteBuffer buffer)
    {
        if (Dispatcher is null) facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(key, buffer));
        else Dispatcher(key, buffer);

        if (key == Protocal.Connect) SocketClient.Records.GateConnectSuccessed();
    }
}
