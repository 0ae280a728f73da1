using BenchmarkDotNet.Attributes;
using LuaFramework;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>
/// Patch application on the 64 MiB pair: <see cref="Patcher.PatchDeltaFile"/> beside cp of the new file
/// plus sha1sum of the copy (the limit: writing the output once and hashing it once) and rdiff patch with
/// rdiff's own delta (the peer).
/// </summary>
[Config(typeof(HotUpdateBenchmarkConfig))]
public class PatchBenchmarks
{
    private readonly DeltaBenchmarkData data = new(DeltaBenchmarkData.DefaultFolder);

    [GlobalSetup]
    public void Setup()
    {
        ExternalTool.RequireRdiff();
        data.Ensure();
        DeltaFiles.Create(data.OldFile, data.NewFile, data.PathOf("ours.sig"), data.PathOf("ours.delta"));
        ExternalTool.Run("rdiff", "-f", "signature", data.OldFile, data.PathOf("rdiff.sig"));
        ExternalTool.Run("rdiff", "-f", "delta", data.PathOf("rdiff.sig"), data.NewFile, data.PathOf("rdiff.delta"));
        if (!Patcher.PatchDeltaFile(data.OldFile, data.PathOf("ours.delta"), data.PathOf("patched.bin")) || !File.ReadAllBytes(data.PathOf("patched.bin")).AsSpan().SequenceEqual(File.ReadAllBytes(data.NewFile)))
            throw new InvalidOperationException("The patch does not rebuild the new file; the benchmark would measure a wrong result.");
    }

    [Benchmark(Baseline = true, Description = "cp + sha1sum (limit)")]
    public void CopyAndHash()
    {
        ExternalTool.Run("cp", data.NewFile, data.PathOf("copied.bin"));
        ExternalTool.Run("sha1sum", data.PathOf("copied.bin"));
    }

    [Benchmark(Description = "PatchDeltaFile")]
    public bool PatchDeltaFile() => Patcher.PatchDeltaFile(data.OldFile, data.PathOf("ours.delta"), data.PathOf("patched.bin"));

    [Benchmark(Description = "rdiff patch (peer)")]
    public void RdiffPatch() => ExternalTool.Run("rdiff", "-f", "patch", data.OldFile, data.PathOf("rdiff.delta"), data.PathOf("rdiff-patched.bin"));
}
