using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>
/// The first-in first-out queue of (key, buffer) pairs between the connection's I/O threads and the
/// main thread. Every operation holds the queue's lock.
/// </summary>
/// <remarks>
/// The queue also pushes back on the connection: once the queued messages and the delivered ones that
/// scripts still hold (<see cref="ReportScriptHeldBytes"/>) come to <see cref="ReadPauseBytes"/>, the
/// connection stops reading until half of that is drained or collected, so a server (or a stalled
/// main thread) can fill the socket's window but never the heap. Nothing is dropped by this; TCP holds the rest.
/// </remarks>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class NetworkEventQueue
{
    /// <summary>Default bound of queued message bytes before the connection pauses reading.</summary>
    public const long DefaultReadPauseBytes = 16L * 1024 * 1024;

    private readonly object m_lockObject = new();
    private readonly Queue<NetworkEvent> mEvents = new();
    private long queuedBytes;
    private long scriptHeldBytes;
    private TaskCompletionSource? roomWaiter;

    /// <summary>Queued message bytes at which the connection pauses reading.</summary>
    public long ReadPauseBytes { get; init; } = DefaultReadPauseBytes;

    /// <summary>Events waiting for the main thread.</summary>
    public int Count
    {
        get
        {
            lock (m_lockObject) return mEvents.Count;
        }
    }

    /// <summary>Bytes of the queued buffers.</summary>
    public long QueuedBytes
    {
        get
        {
            lock (m_lockObject) return queuedBytes;
        }
    }

    /// <summary>Whether the connection waits for the main thread to drain the queue before it reads again.</summary>
    public bool IsHoldingReads
    {
        get
        {
            lock (m_lockObject) return roomWaiter is not null;
        }
    }

    /// <summary>Queues an event; safe from any thread.</summary>
    public void Enqueue(int key, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (m_lockObject)
        {
            mEvents.Enqueue(new NetworkEvent(key, buffer));
            queuedBytes += buffer.Length;
        }
    }

    /// <summary>Queues several events of one key, in list order, under one lock.</summary>
    public void EnqueueAll(int key, List<ByteBuffer> buffers)
    {
        lock (m_lockObject)
        {
            foreach (var buffer in buffers)
            {
                mEvents.Enqueue(new NetworkEvent(key, buffer));
                queuedBytes += buffer.Length;
            }
        }
    }

    /// <summary>Takes the oldest event, if any.</summary>
    public bool TryDequeue(out NetworkEvent next)
    {
        TaskCompletionSource? release = null;
        lock (m_lockObject)
        {
            if (!mEvents.TryDequeue(out next)) return false;
            queuedBytes -= next.Buffer.Length;
            release = TakeWaiterIfRoom();
        }

        release?.TrySetResult();
        return true;
    }

    /// <summary>
    /// Tells the queue how many bytes of delivered messages scripts still hold (the Lua state's count,
    /// taken on the main thread); they count against <see cref="ReadPauseBytes"/> with the queued ones.
    /// </summary>
    public void ReportScriptHeldBytes(long bytes)
    {
        TaskCompletionSource? release;
        lock (m_lockObject)
        {
            scriptHeldBytes = bytes;
            release = TakeWaiterIfRoom();
        }

        release?.TrySetResult();
    }

    private TaskCompletionSource? TakeWaiterIfRoom()
    {
        if (roomWaiter is null || queuedBytes + scriptHeldBytes > ReadPauseBytes / 2) return null;
        var release = roomWaiter;
        roomWaiter = null;
        return release;
    }

    /// <summary>
    /// Hands the events that were queued when the call began to <paramref name="dispatch"/>, oldest
    /// first, and returns how many it handed on. Events queued meanwhile wait for the next call, so a
    /// server that floods the connection cannot keep one frame from ending. When
    /// <paramref name="dispatch"/> throws, the event it was given counts as delivered and the rest stay queued.
    /// </summary>
    public int Drain(NetworkDispatch dispatch)
    {
        var budget = Count;
        var delivered = 0;
        while (delivered < budget && TryDequeue(out var next))
        {
            delivered++;
            dispatch(next.Key, next.Buffer);
        }

        return delivered;
    }

    /// <summary>Empties the queue.</summary>
    public void Clear()
    {
        TaskCompletionSource? release;
        lock (m_lockObject)
        {
            mEvents.Clear();
            queuedBytes = 0;
            release = roomWaiter;
            roomWaiter = null;
        }

        release?.TrySetResult();
    }

    /// <summary>Completes when the queue has room for more reads (at once, usually).</summary>
    internal Task WaitForRoomAsync()
    {
        lock (m_lockObject)
        {
            if (queuedBytes + scriptHeldBytes < ReadPauseBytes) return Task.CompletedTask;
            roomWaiter ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return roomWaiter.Task;
        }
    }
}
