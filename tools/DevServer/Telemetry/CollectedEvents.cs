namespace Tarnvale.DevServer.Telemetry;

/// <summary>The latest events, newest last, bounded so a long session never grows without end. Thread-safe.</summary>
public sealed class CollectedEvents
{
    private readonly object gate = new();
    private readonly Queue<CollectedEvent> events = new();
    private long sequence;

    public CollectedEvents(int capacity = 500)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>Raised after an event was added (on the request's thread).</summary>
    public event Action<CollectedEvent>? Added;

    public CollectedEvent Add(string source, string name, IReadOnlyList<KeyValuePair<string, string>> parameters, string note)
    {
        CollectedEvent added;
        lock (gate)
        {
            added = new CollectedEvent(++sequence, DateTimeOffset.UtcNow, source, name, parameters, note);
            events.Enqueue(added);
            while (events.Count > Capacity) events.Dequeue();
        }

        Added?.Invoke(added);
        return added;
    }

    /// <summary>A copy of the events held, oldest first.</summary>
    public CollectedEvent[] Snapshot()
    {
        lock (gate) return [.. events];
    }

    public void Clear()
    {
        lock (gate) events.Clear();
    }
}
