using System.Globalization;

namespace Tarnvale.SideBySide;

/// <summary>The one table the comparison prints: each of our figures beside its peer, the ratio and its target.</summary>
public sealed class RatioTable
{
    private readonly List<(string Item, string Ours, string Peer, double Ratio, string Target, bool Met)> rows = new();

    /// <summary>A ratio that must stay at or below <paramref name="limit"/> (times, sizes).</summary>
    public void AtMost(string item, string ours, string peer, double ratio, double limit) =>
        rows.Add((item, ours, peer, ratio, "<= " + Format(limit), ratio <= limit));

    /// <summary>A ratio that must reach <paramref name="limit"/> (throughputs).</summary>
    public void AtLeast(string item, string ours, string peer, double ratio, double limit) =>
        rows.Add((item, ours, peer, ratio, ">= " + Format(limit), ratio >= limit));

    /// <summary>A figure shown for reference, without a target.</summary>
    public void Info(string item, string ours, string peer, double ratio) => rows.Add((item, ours, peer, ratio, "", true));

    public void Print(TextWriter output, string header)
    {
        output.WriteLine(header);
        output.WriteLine();
        output.WriteLine("| Figure | Ours | Peer or limit | Ratio | Target | |");
        output.WriteLine("|---|---:|---:|---:|---:|---|");
        foreach (var row in rows)
            output.WriteLine($"| {row.Item} | {row.Ours} | {row.Peer} | {Format(row.Ratio)}x | {row.Target} | {(row.Target.Length == 0 ? "" : row.Met ? "met" : "MISSED")} |");
    }

    public bool AllMet => rows.All(r => r.Met);

    private static string Format(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
