/*
 * Keeps engine log entries in a thread-safe queue for tests to search, acting as a log sink from
 * construction until Dispose.
 */
using System.Collections.Concurrent;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>Records the engine log lines written while it is alive.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<LogEntry> entries = new();

    public LogCapture() => Log.AddSink(this);

    /// <summary>
    /// Returns a copy, so entries logged later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => [.. entries];

    /// <summary>
    /// The whole message must match; HasStarting suits lines whose end varies.
    /// </summary>
    public bool Has(LogLevel level, string text) => entries.Any(e => e.Level == level && e.Message == text);

    public bool HasStarting(LogLevel level, string prefix) => entries.Any(e => e.Level == level && e.Message.StartsWith(prefix, StringComparison.Ordinal));

    public void Write(in LogEntry entry) => entries.Enqueue(entry);

    public void Dispose() => Log.RemoveSink(this);
}
