using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tarnvale.Skeletal.Benchmarks;

/// <summary>
/// A second ratio column: each row's mean over the mean of the peer benchmark named
/// <paramref name="peerMethod"/>, for tables with two peers (the Ratio column holds the baseline's).
/// </summary>
public sealed class PeerRatioColumn(string peerMethod, string columnName) : IColumn
{
    public string Id => nameof(PeerRatioColumn) + "." + peerMethod;

    public string ColumnName => columnName;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => $"Mean over the mean of {peerMethod}";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var peer = summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == peerMethod)?.ResultStatistics;
        var own = summary[benchmarkCase]?.ResultStatistics;
        if (peer is null || own is null || peer.Mean <= 0) return "-";
        return (own.Mean / peer.Mean).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "x";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
