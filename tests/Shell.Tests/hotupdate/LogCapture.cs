/*
 * Registers itself as a log sink on construction and unregisters on dispose, so a test should hold
 * it in a using to stop collecting.
 */
using Tarnvale.Engine.Logging;

namespace Tarnvale.Shell.Tests.HotUpdate;

/// <summary>Collects the engine log lines written while it is alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Returns a copy made under the lock, so a line logged during enumeration cannot
            // invalidate it.
            lock (entries) return entries.ToArray();
        }
    }

    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public void Dispose() => Log.RemoveSink(this);
}
