using BenchmarkDotNet.Attributes;
using LuaFramework;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>
/// Patch application for the content pair's changed files: <see cref="Patcher.PatchDeltaFile"/> per file
/// beside one cp of all new files plus one sha1sum of the copies (the limit) and rdiff patch per file (the
/// peer, one process each).
/// </summary>
[Config(typeof(HotUpdateBenchmarkConfig))]
public class ContentPatchBenchmarks
{
    private readonly ContentPairFiles files = new();

    [GlobalSetup]
    public void Setup() => files.Prepare();

    [Benchmark(Baseline = true, Description = "content: cp + sha1sum of the new files (limit)")]
    public void CopyAndHash() => files.CopyAndHash();

    [Benchmark(Description = "content: PatchDeltaFile per file")]
    public void PatchOurs() => files.PatchOurs();

    [Benchmark(Description = "content: rdiff patch per file (peer)")]
    public void PatchRdiff() => files.PatchRdiff();
}
