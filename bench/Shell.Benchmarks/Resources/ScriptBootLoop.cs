using System.Diagnostics;

namespace Tarnvale.Shell.Benchmarks.Resources;

/// <summary>
/// The script boot and its limit timed in alternation many times in one process, for a profiler to
/// attach to the steady state; prints the median of each and of the per-round ratios.
/// </summary>
internal static class ScriptBootLoop
{
    public static void Run(int rounds)
    {
        var bench = new ScriptBootBenchmarks();
        bench.Setup();
        try
        {
            var boot = new double[rounds];
            var raw = new double[rounds];
            var ratios = new double[rounds];
            var clock = new Stopwatch();
            for (var r = 0; r < rounds; r++)
            {
                bench.NewLuaManager();
                clock.Restart();
                bench.InitStart();
                boot[r] = clock.Elapsed.TotalMilliseconds;
                bench.NewRawState();
                clock.Restart();
                bench.RawKeraLua();
                raw[r] = clock.Elapsed.TotalMilliseconds;
                ratios[r] = boot[r] / raw[r];
            }

            Console.WriteLine($"script boot, 500 requires, {rounds} alternating rounds");
            Console.WriteLine($"  boot      median {Median(boot):0.000} ms");
            Console.WriteLine($"  raw Lua   median {Median(raw):0.000} ms (limit)");
            Console.WriteLine($"  median ratio {Median(ratios):0.00}x");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }
}
