namespace Tarnvale.Content.Versions;

/// <summary>Orders version names by their dotted numbers (1.0.9 before 1.0.10), names that are not numbers by text.</summary>
public sealed class VersionOrder : IComparer<string>
{
    public static VersionOrder Instance { get; } = new();

    public int Compare(string? x, string? y)
    {
        var left = (x ?? "").Split('.');
        var right = (y ?? "").Split('.');
        for (var i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            var a = i < left.Length ? left[i] : "";
            var b = i < right.Length ? right[i] : "";
            var order = long.TryParse(a, out var na) && long.TryParse(b, out var nb) ? na.CompareTo(nb) : string.CompareOrdinal(a, b);
            if (order != 0) return order;
        }

        return 0;
    }
}
