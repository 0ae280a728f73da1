using System.Diagnostics;

namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>
/// The time one socket call may still wait, from its two timeouts: the block timeout limits every
/// single wait, the total timeout the whole call. Negative timeouts are unlimited.
/// </summary>
internal readonly struct SocketDeadline
{
    private readonly long start;
    private readonly double block;
    private readonly double total;

    public SocketDeadline(double blockSeconds, double totalSeconds)
    {
        start = Stopwatch.GetTimestamp();
        block = blockSeconds;
        total = totalSeconds;
    }

    /// <summary>
    /// Microseconds the next wait may take for <see cref="System.Net.Sockets.Socket.Poll(int, System.Net.Sockets.SelectMode)"/>:
    /// -1 for no limit, 0 when the time is used up.
    /// </summary>
    public int NextWaitMicroseconds()
    {
        double limit = block;
        if (total >= 0)
        {
            double left = Math.Max(0, total - Stopwatch.GetElapsedTime(start).TotalSeconds);
            limit = limit < 0 ? left : Math.Min(limit, left);
        }
        if (limit < 0) return -1;
        return (int)Math.Min(limit * 1_000_000, int.MaxValue);
    }

    /// <summary>The same as a <see cref="TimeSpan"/>, <see cref="Timeout.InfiniteTimeSpan"/> for no limit.</summary>
    public TimeSpan NextWait()
    {
        int micro = NextWaitMicroseconds();
        return micro < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromMicroseconds(micro);
    }
}
