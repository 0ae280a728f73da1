using System.Diagnostics;

namespace Tarnvale.Tween.Benchmarks;

/// <summary>
/// The frame comparison timed in alternation: one plain-loop frame, then one tween frame, many times
/// over, so that load from other processes hits both alike. Prints the minimum and median of each and
/// the median of the per-pair ratios.
/// </summary>
internal static class InterleavedFrameRun
{
    public static void Run(int rounds)
    {
        var bench = new FrameBenchmarks { Tweens = 10_000 };
        bench.Setup();
        for (var i = 0; i < 200; i++)
        {
            bench.PlainLoop();
            bench.TweenFrame();
        }

        var plain = new double[rounds];
        var tween = new double[rounds];
        var ratios = new double[rounds];
        var clock = new Stopwatch();
        for (var r = 0; r < rounds; r++)
        {
            clock.Restart();
            bench.PlainLoop();
            plain[r] = clock.Elapsed.TotalMicroseconds;
            clock.Restart();
            bench.TweenFrame();
            tween[r] = clock.Elapsed.TotalMicroseconds;
            ratios[r] = tween[r] / plain[r];
        }

        Array.Sort(plain);
        Array.Sort(tween);
        Array.Sort(ratios);
        Console.WriteLine($"10,000 eased float tweens, {rounds} alternating frames");
        Console.WriteLine($"  plain loop (limit):  min {plain[0],8:0.0} us   median {plain[rounds / 2],8:0.0} us");
        Console.WriteLine($"  tween manager frame: min {tween[0],8:0.0} us   median {tween[rounds / 2],8:0.0} us");
        Console.WriteLine($"  ratio tween/plain:   min-to-min {tween[0] / plain[0]:0.00}x   median of pairs {ratios[rounds / 2]:0.00}x   (target: within 2x)");
    }
}
