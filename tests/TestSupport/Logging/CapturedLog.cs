using Tarnvale.Engine.Logging;

namespace Tarnvale.TestSupport;

/// <summary>
/// Collects the engine log's lines while it lives. The log is process-wide and test classes may run side
/// by side, so tests look for their own lines rather than for the absence of any line.
/// </summary>
public sealed class CapturedLog : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = [];

    public CapturedLog() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return [.. entries]; }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    /// <summary>The lines whose message contains <paramref name="text"/>.</summary>
    public IEnumerable<LogEntry> Containing(string text) => Entries.Where(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether a line of <paramref name="level"/> reads exactly <paramref name="text"/>.</summary>
    public bool Has(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message == text);

    /// <summary>Whether a line of <paramref name="level"/> starts with <paramref name="prefix"/>.</summary>
    public bool HasStarting(LogLevel level, string prefix) => Entries.Any(e => e.Level == level && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Whether a line of <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(this);
}
