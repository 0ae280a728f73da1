using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// The manager of the game server connection, a component on the host object "GameManager". It owns
/// the class-wide socket and event queue, drains the queue once per frame on the main thread into
/// <see cref="Dispatcher"/>, and offers the scripts the connect and send calls.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    private static SocketClient? socketClient;
    private bool warnedNoDispatcher;

    /// <summary>The first-in first-out queue between the I/O threads and the main thread.</summary>
    public static NetworkEventQueue mEvents { get; } = new();

    /// <summary>The shared connection; created by the first manager and kept across managers until dropped.</summary>
    public static SocketClient? socket => socketClient;

    /// <summary>
    /// Receives every drained event on the main thread. The framework routes it to the
    /// "DispatchMessage" command; without one, drained events are dropped with a warning.
    /// </summary>
    public NetworkDispatch? Dispatcher { get; set; }

    /// <summary>
    /// Calls a global Lua function by its dotted name with arguments and returns its results, or null
    /// when the Lua manager or the function is missing; the framework provides it from the Lua manager.
    /// </summary>
    public Func<string, object?[], object?[]?>? ScriptCaller { get; set; }

    /// <summary>The socket this manager works with.</summary>
    public SocketClient Socket => socketClient ?? throw new InvalidOperationException("The network manager has no socket: it was destroyed.");

    /// <summary>Queues an event for the main thread; safe from any thread.</summary>
    public static void AddEvent(int key, ByteBuffer data) => mEvents.Enqueue(key, data);

    /// <summary>Empties the queue (a soft restart does this).</summary>
    public static void Clear()
    {
        Log.Info("mEvents clear");
        mEvents.Clear();
    }

    /// <summary>Connects to <c>AppConst.SocketAddress</c>:<c>AppConst.SocketPort</c>.</summary>
    public void SendConnect() => Socket.SendConnect();

    /// <summary>Sends the buffer's bytes as they are, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer) => Socket.SendMessage(buffer);

    /// <summary>Sends the bytes as they are.</summary>
    public void SendBytesMessage(byte[] bytes) => Socket.SendBytesMessage(bytes);

    /// <summary>Calls the Lua function <c>Network.&lt;name&gt;</c>; returns its results, or null when it cannot be called.</summary>
    public object?[]? CallMethod(string name, params object?[] args) => ScriptCaller?.Invoke("Network." + name, args);

    /// <summary>Hands the queued events to <see cref="Dispatcher"/>, oldest first; nothing while a soft restart runs.</summary>
    public void DrainEvents()
    {
        if (SocketClient.isRestart) return;
        mEvents.Drain(DispatchOne);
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

        Log.Info("~NetworkManager was destroy");
    }

    private void DispatchOne(int key, ByteBuffer buffer)
    {
        if (Dispatcher is null)
        {
            if (!warnedNoDispatcher) Log.Warning("NetworkManager: no dispatcher is set, so gateway events are dropped; the framework must route them to \"DispatchMessage\".");
            warnedNoDispatcher = true;
        }
        else
        {
            Dispatcher(key, buffer);
        }

        if (key == Protocal.Connect) socketClient?.Records.GateConnectSuccessed();
    }
}
