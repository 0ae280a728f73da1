namespace Tarnvale.Engine.Logging;

/// <summary>
/// Keeps the last <see cref="Capacity"/> log lines in memory for an in-game log viewer. Writers on
/// any thread add lines; the viewer takes a <see cref="Snapshot"/> (a copy, oldest first) when
/// <see cref="Sequence"/> has moved since its last look.
/// </summary>
public sealed class LogRing : ILogSink
{
    private readonly object gate = new();
    private readonly LogEntry[] entries;
    private int next;
    private int count;
    private long sequence;
    private long errorCount;

    /// <summary>Creates a ring holding up to <paramref name="capacity"/> lines.</summary>
    public LogRing(int capacity = 1000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        entries = new LogEntry[capacity];
    }

    /// <summary>The most lines the ring holds.</summary>
    public int Capacity => entries.Length;

    /// <summary>Lines written since the ring was created; it moves on every write and never goes back.</summary>
    public long Sequence => Interlocked.Read(ref sequence);

    /// <summary>Error lines written since the ring was created, for a viewer that opens on errors.</summary>
    public long ErrorCount => Interlocked.Read(ref errorCount);

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            entries[next] = entry;
            next = (next + 1) % entries.Length;
            if (count < entries.Length) count++;
            Interlocked.Increment(ref sequence);
            if (entry.Level == LogLevel.Error) Interlocked.Increment(ref errorCount);
        }
    }

    /// <summary>A copy of the lines held, oldest first.</summary>
    public LogEntry[] Snapshot()
    {
        lock (gate)
        {
            var copy = new LogEntry[count];
            var start = (next - count + entries.Length) % entries.Length;
            for (var i = 0; i < count; i++) copy[i] = entries[(start + i) % entries.Length];
            return copy;
        }
    }

    /// <summary>Forgets every line held; <see cref="Sequence"/> and <see cref="ErrorCount"/> keep counting.</summary>
    public void Clear()
    {
        lock (gate)
        {
            Array.Clear(entries);
            next = 0;
            count = 0;
        }
    }
}
