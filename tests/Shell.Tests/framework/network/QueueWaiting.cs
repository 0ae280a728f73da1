using System.Diagnostics;
using LuaFramework;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>Waits on a connection's event queue from the test thread.</summary>
public static class QueueWaiting
{
    /// <summary>Takes the next event, waiting up to <paramref name="seconds"/> for it.</summary>
    public static NetworkEvent Next(this NetworkEventQueue queue, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (queue.TryDequeue(out var next)) return next;
            Thread.Sleep(1);
        }

        throw new TimeoutException($"No network event arrived within {seconds} s.");
    }

    /// <summary>Waits until <paramref name="condition"/> holds.</summary>
    public static void Until(Func<bool> condition, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Timed out waiting for {what}.");
            Thread.Sleep(1);
        }
    }
}
