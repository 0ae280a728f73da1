using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>
/// The job of the hot-update benchmarks: each operation takes a good fraction of a second on 64 MiB, so a
/// few monitored iterations in the host process give stable figures without a separate build.
/// </summary>
public class HotUpdateBenchmarkConfig : ManualConfig
{
    public HotUpdateBenchmarkConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(2)
            .WithIterationCount(10));
    }
}
