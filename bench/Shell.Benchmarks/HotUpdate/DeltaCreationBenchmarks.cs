using BenchmarkDotNet.Attributes;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>
/// Delta creation on the 64 MiB pair: our delta from the old file itself (what publish and the CLI do)
/// and our signature plus delta (when only a signature is at hand) beside rdiff's signature plus delta
/// (the peer), with the delta size of each in the "Delta bytes" column.
/// </summary>
[Config(typeof(DeltaSizeConfig))]
public class DeltaCreationBenchmarks
{
    private readonly DeltaBenchmarkData data = new(DeltaBenchmarkData.DefaultFolder);

    [GlobalSetup]
    public void Setup()
    {
        ExternalTool.RequireRdiff();
        data.Ensure();
    }

    [Benchmark(Baseline = true, Description = "rdiff signature + rdiff delta")]
    public void Rdiff()
    {
        ExternalTool.Run("rdiff", "-f", "signature", data.OldFile, data.PathOf("rdiff.sig"));
        ExternalTool.Run("rdiff", "-f", "delta", data.PathOf("rdiff.sig"), data.NewFile, data.PathOf("rdiff.delta"));
    }

    [Benchmark(Description = "signature + delta")]
    public void Ours() => DeltaFiles.Create(data.OldFile, data.NewFile, data.PathOf("ours.sig"), data.PathOf("ours.delta"));

    [Benchmark(Description = "delta from the old file")]
    public void FromOldFile() => DeltaFiles.CreateFromBasis(data.OldFile, data.NewFile, data.PathOf("basis.delta"));
}
