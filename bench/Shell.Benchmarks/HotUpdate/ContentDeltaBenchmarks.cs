using BenchmarkDotNet.Attributes;
using Tarnvale.Content.Publish;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>
/// Delta creation for the content pair's changed files as the publisher makes it (a signature with the
/// chunk size of <see cref="DeltaChunking"/>, then the delta, file after file) beside rdiff signature plus
/// rdiff delta per file (the peer, one process each, as a publishing script would run it), with the summed
/// delta sizes.
/// </summary>
[Config(typeof(ContentDeltaSizeConfig))]
public class ContentDeltaBenchmarks
{
    private readonly ContentPairFiles files = new();

    [GlobalSetup]
    public void Setup() => files.Prepare();

    [Benchmark(Baseline = true, Description = "content: rdiff signature + delta per file (peer)")]
    public void CreateRdiff() => files.CreateRdiff();

    [Benchmark(Description = "content: signature + delta per file")]
    public void CreateOurs() => files.CreateOurs();
}
