/*
 * Adds a size column to the BenchmarkDotNet summary by passing each row's method name to a
 * function supplied by the config, which looks up the delta on disk.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>A "Delta bytes" column: the size of the delta each benchmark wrote, found by its method name.</summary>
public sealed class DeltaSizeColumn(Func<string, long?> deltaBytesOf) : IColumn
{
    public string Id => nameof(DeltaSizeColumn);

    public string ColumnName => "Delta bytes";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Size;

    public string Legend => "Size of the delta (or summed deltas) the benchmark wrote";

    /// <summary>
    /// Null from the function means there is no size to show and gives "-"; 1234567 gives
    /// "1,234,567" whatever the machine's culture.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        deltaBytesOf(benchmarkCase.Descriptor.WorkloadMethod.Name)?.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) ?? "-";

    /// <summary>
    /// The style is ignored, so sizes stay in plain bytes.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
