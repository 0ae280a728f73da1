using System.Collections.Concurrent;

namespace Tarnvale.Engine.Core;

/// <summary>
/// Work finished on other threads (HTTP completions, bridge messages, worker results) is posted here
/// and runs on the main thread at the start of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the thread that drains this queue.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Number of actions waiting.</summary>
    public int Count => pending.Count;

    /// <summary>Makes the calling thread the main thread (the host calls this when its loop starts).</summary>
    public void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the main thread. Safe from any thread.</summary>
    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>
    /// Runs what was queued before this call; actions queued while draining wait for the next frame,
    /// so a worker that keeps posting cannot stall a frame.
    /// </summary>
    public int Drain()
    {
        var count = pending.Count;
        var ran = 0;
        while (ran < count && pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception exception)
            {
                Logging.Log.Exception(exception, "main-thread work item");
            }
        }

        return ran;
    }
}
