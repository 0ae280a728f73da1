namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>Adds the summed delta size of the content pair beside the content delta-creation benchmarks.</summary>
public sealed class ContentDeltaSizeConfig : HotUpdateBenchmarkConfig
{
    public ContentDeltaSizeConfig() => AddColumn(new DeltaSizeColumn(method => method switch
    {
        nameof(ContentDeltaBenchmarks.CreateOurs) => ContentPairFiles.DeltaBytes("ours"),
        nameof(ContentDeltaBenchmarks.CreateRdiff) => ContentPairFiles.DeltaBytes("rdiff"),
        _ => null,
    }));
}
