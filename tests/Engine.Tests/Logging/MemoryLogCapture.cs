/*
 * Adds itself to the static log on construction and removes itself on disposal, storing entries as
 * "Level: message" text under a lock that writers and readers share.
 */
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Tests.Logging;

/// <summary>Collects log lines while it lives, for asserting what was logged.</summary>
public sealed class MemoryLogCapture : ILogSink, IDisposable
{
    private readonly List<string> lines = new();

    public MemoryLogCapture() => Log.AddSink(this);

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy, so callers can enumerate it while lines keep arriving.
            lock (lines) return lines.ToArray();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (lines) lines.Add($"{entry.Level}: {entry.Message}");
    }

    public void Dispose() => Log.RemoveSink(this);
}
