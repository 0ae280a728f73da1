using System.Diagnostics;

namespace Tarnvale.Tween.Benchmarks;

/// <summary>
/// The frame comparison timed in alternation: a plain-loop frame, a tween-manager frame and a headless
/// host frame, many times over, so that load from other processes hits all alike. Prints the minimum
/// and median of each and the median of the per-round ratios to the plain loop.
/// </summary>
internal static class InterleavedFrameRun
{
    public static void Run(int rounds)
    {
        var bench = new FrameBenchmarks { Tweens = 10_000 };
        bench.Setup();
        try
        {
            for (var i = 0; i < 300; i++)
            {
                bench.PlainLoop();
                bench.TweenFrame();
                bench.HostFrame();
            }

            var plain = new double[rounds];
            var tween = new double[rounds];
            var hosted = new double[rounds];
            var tweenRatios = new double[rounds];
            var hostRatios = new double[rounds];
            var clock = new Stopwatch();
            for (var r = 0; r < rounds; r++)
            {
                clock.Restart();
                bench.PlainLoop();
                plain[r] = clock.Elapsed.TotalMicroseconds;
                clock.Restart();
                bench.TweenFrame();
                tween[r] = clock.Elapsed.TotalMicroseconds;
                clock.Restart();
                bench.HostFrame();
                hosted[r] = clock.Elapsed.TotalMicroseconds;
                tweenRatios[r] = tween[r] / plain[r];
                hostRatios[r] = hosted[r] / plain[r];
            }

            Console.WriteLine($"10,000 eased float tweens, {rounds} alternating rounds");
            Print("plain loop (limit)", plain, null);
            Print("tween manager frame", tween, tweenRatios);
            Print("headless host frame", hosted, hostRatios);
            Console.WriteLine("  target: within 1.5x of the plain loop");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static void Print(string what, double[] micros, double[]? ratios)
    {
        Array.Sort(micros);
        var line = $"  {what,-21} min {micros[0],8:0.0} us   median {micros[micros.Length / 2],8:0.0} us";
        if (ratios is not null)
        {
            Array.Sort(ratios);
            line += $"   median ratio {ratios[ratios.Length / 2]:0.00}x";
        }

        Console.WriteLine(line);
    }
}
