using System.Collections.Concurrent;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>Collects log lines while installed, for asserting what the engine reported.</summary>
internal sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<LogEntry> entries = new();

    public CapturingLogSink() => Log.AddSink(this);

    public IEnumerable<LogEntry> Entries => entries;

    public void Write(in LogEntry entry) => entries.Enqueue(entry);

    public void Dispose() => Log.RemoveSink(this);
}
