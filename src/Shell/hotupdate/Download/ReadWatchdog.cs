namespace LuaFramework;

/// <summary>
/// The read time-out of a response body without a timer per read: the reader stamps each block it
/// receives, and a timer that ticks a few times per time-out aborts the response once no block has
/// arrived for the whole time-out. The abort makes the blocked read fail, and <see cref="TimedOut"/> tells
/// that failure apart from a connection the server dropped.
/// </summary>
internal sealed class ReadWatchdog : IDisposable
{
    private readonly long timeoutMs;
    private readonly Action abort;
    private readonly Timer timer;
    private long lastProgress;
    private volatile bool timedOut;

    public ReadWatchdog(TimeSpan timeout, Action abort)
    {
        timeoutMs = Math.Max(1, (long)timeout.TotalMilliseconds);
        this.abort = abort;
        lastProgress = Environment.TickCount64;
        var period = TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs / 4));
        timer = new Timer(_ => Check(), null, period, period);
    }

    /// <summary>True once the time-out passed without a block and the response was aborted.</summary>
    public bool TimedOut => timedOut;

    /// <summary>The time-out in milliseconds, for the log.</summary>
    public long TimeoutMs => timeoutMs;

    /// <summary>Called after every block read.</summary>
    public void Progress() => Volatile.Write(ref lastProgress, Environment.TickCount64);

    private void Check()
    {
        if (timedOut || Environment.TickCount64 - Volatile.Read(ref lastProgress) < timeoutMs) return;
        timedOut = true;
        abort();
    }

    public void Dispose() => timer.Dispose();
}
