/*
 * Registers itself as a log sink on construction and removes itself on dispose, so a test can
 * search what was logged in between.
 */
using Tarnvale.Engine.Logging;

namespace Tarnvale.Lua.Tests;

/// <summary>Collects the engine log's lines while it lives.</summary>
public sealed class CapturedLog : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = [];

    public CapturedLog() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy made under the lock, so callers can enumerate it while other threads keep
        // logging.
        get { lock (entries) return [.. entries]; }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public IEnumerable<LogEntry> Containing(string text) => Entries.Where(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(this);
}
