using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>Adds the size of the delta each delta-creation benchmark wrote, beside its time.</summary>
public sealed class DeltaSizeConfig : HotUpdateBenchmarkConfig
{
    public DeltaSizeConfig() => AddColumn(new DeltaSizeColumn());

    private sealed class DeltaSizeColumn : IColumn
    {
        public string Id => nameof(DeltaSizeColumn);

        public string ColumnName => "Delta bytes";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Size;

        public string Legend => "Size of the delta file the benchmark wrote";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var name = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(DeltaCreationBenchmarks.Rdiff) ? "rdiff.delta" : "ours.delta";
            var path = new DeltaBenchmarkData(DeltaBenchmarkData.DefaultFolder).PathOf(name);
            return File.Exists(path) ? new FileInfo(path).Length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "-";
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
