namespace LuaFramework;

/// <summary>
/// The read time-out of a response body without a timer per read: the reader stamps the moment it asks
/// for each block, and a timer that ticks a few times per time-out aborts the response once a read has
/// waited the whole time-out. The abort makes the blocked read fail, and <see cref="TimedOut"/> tells
/// that failure apart from a connection the server dropped.
/// </summary>
internal sealed class ReadWatchdog : IDisposable
{
    private readonly long timeoutMs;
    private readonly Action abort;
    private readonly Timer timer;
    private long readStarted;
    private volatile bool reading;
    private volatile bool timedOut;

    public ReadWatchdog(TimeSpan timeout, Action abort)
    {
        timeoutMs = Math.Max(1, (long)timeout.TotalMilliseconds);
        this.abort = abort;
        var period = TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs / 4));
        timer = new Timer(_ => Check(), null, period, period);
    }

    /// <summary>True once the time-out passed without a block and the response was aborted.</summary>
    public bool TimedOut => timedOut;

    /// <summary>The time-out in milliseconds, for the log.</summary>
    public long TimeoutMs => timeoutMs;

    /// <summary>Called right before a block is read.</summary>
    public void BeginRead()
    {
        Volatile.Write(ref readStarted, Environment.TickCount64);
        reading = true;
    }

    /// <summary>Called when the read returned: the time until the next read (the disk write) does not count.</summary>
    public void EndRead() => reading = false;

    private void Check()
    {
        if (timedOut || !reading || Environment.TickCount64 - Volatile.Read(ref readStarted) < timeoutMs) return;
        timedOut = true;
        abort();
    }

    public void Dispose() => timer.Dispose();
}
