using System.Diagnostics;
using Tarnvale.Engine.Logging;

namespace Tarnvale.EndToEnd.Device;

/// <summary>
/// Prints every log line and kills the process (SIGKILL, as a crash or power loss would stop it) at the
/// chosen line, from whichever thread wrote it, so the kill lands exactly at that point of the update.
/// </summary>
public sealed class KillSwitch(string? text, int occurrence, int delayMs) : ILogSink
{
    private int seen;

    public void Write(in LogEntry entry)
    {
        Console.Out.WriteLine($"[{entry.Level}] {entry.Message}");
        if (text is null || !entry.Message.Contains(text, StringComparison.Ordinal)) return;
        if (Interlocked.Increment(ref seen) != occurrence) return;
        Console.Out.WriteLine($"[kill] at '{text}' #{occurrence} + {delayMs} ms");
        Console.Out.Flush();
        if (delayMs <= 0) Process.GetCurrentProcess().Kill();
        else new Thread(() =>
        {
            Thread.Sleep(delayMs);
            Process.GetCurrentProcess().Kill();
        })
        { IsBackground = true }.Start();
    }
}
