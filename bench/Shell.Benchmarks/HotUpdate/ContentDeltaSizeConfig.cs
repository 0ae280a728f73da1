using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>Adds the summed delta size of the content pair beside the delta-creation benchmarks.</summary>
public sealed class ContentDeltaSizeConfig : HotUpdateBenchmarkConfig
{
    public ContentDeltaSizeConfig() => AddColumn(new Column());

    private sealed class Column : IColumn
    {
        public string Id => nameof(ContentDeltaSizeConfig);

        public string ColumnName => "Delta bytes";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Size;

        public string Legend => "Summed size of the deltas of the changed files";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => benchmarkCase.Descriptor.WorkloadMethod.Name switch
        {
            nameof(ContentDeltaBenchmarks.CreateOurs) => ContentPairFiles.DeltaBytes("ours").ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            nameof(ContentDeltaBenchmarks.CreateRdiff) => ContentPairFiles.DeltaBytes("rdiff").ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            _ => "-",
        };

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
