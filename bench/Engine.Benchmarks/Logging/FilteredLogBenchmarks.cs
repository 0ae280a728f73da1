using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Benchmarks.Logging;

/// <summary>
/// What a line below its area's minimum costs: the level check alone is the floor (the baseline); an
/// interpolated line should sit on it, while a line joined with + formats its values before the check. A
/// line that passes (to no sink) shows what the skipped formatting would have cost.
/// </summary>
[MemoryDiagnoser]
public class FilteredLogBenchmarks
{
    private LogThreshold previous = LogThreshold.Default;
    private readonly int frame = 1_234;
    private readonly float percent = 56.78f;
    private readonly string file = "lua/ui/panel.lua";

    [GlobalSetup]
    public void Quiet()
    {
        previous = Log.Threshold;
        LogThreshold.TryParse("log,lua=error", out var threshold, out _);
        Log.Threshold = threshold;
    }

    [GlobalCleanup]
    public void Restore() => Log.Threshold = previous;

    [Benchmark(Baseline = true)]
    public bool LevelCheckAlone() => Log.IsEnabled(LogLevel.Log, LogArea.Lua);

    [Benchmark]
    public void FilteredInterpolated() => Log.Info(LogArea.Lua, $"frame {frame}: {file} at {percent}%");

    [Benchmark]
    public void FilteredJoined() => Log.Info(LogArea.Lua, "frame " + frame + ": " + file + " at " + percent + "%");

    [Benchmark]
    public void WrittenInterpolated() => Log.Info(LogArea.Render, $"frame {frame}: {file} at {percent}%");
}
