namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>Adds the size of the delta each 64 MiB delta-creation benchmark wrote, beside its time.</summary>
public sealed class DeltaSizeConfig : HotUpdateBenchmarkConfig
{
    public DeltaSizeConfig() => AddColumn(new DeltaSizeColumn(method =>
    {
        var name = method switch
        {
            nameof(DeltaCreationBenchmarks.Rdiff) => "rdiff.delta",
            nameof(DeltaCreationBenchmarks.FromOldFile) => "basis.delta",
            _ => "ours.delta",
        };
        var path = new DeltaBenchmarkData(DeltaBenchmarkData.DefaultFolder).PathOf(name);
        return File.Exists(path) ? new FileInfo(path).Length : null;
    }));
}
