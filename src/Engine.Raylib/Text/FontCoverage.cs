using System.Globalization;

namespace Tarnvale.Engine.Raylib.Text;

/// <summary>One installed face in fontconfig's fallback order, with the code points it covers.</summary>
internal sealed class FontCoverage
{
    // Sorted, non-overlapping inclusive ranges, as fontconfig prints a charset.
    private readonly (int First, int Last)[] ranges;

    private FontCoverage(string path, int index, (int First, int Last)[] ranges)
    {
        Path = path;
        Index = index;
        this.ranges = ranges;
    }

    public string Path { get; }

    public int Index { get; }

    public bool Covers(int codepoint)
    {
        int low = 0, high = ranges.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            var (first, last) = ranges[middle];
            if (codepoint < first) high = middle - 1;
            else if (codepoint > last) low = middle + 1;
            else return true;
        }

        return false;
    }

    /// <summary>Parses one line "file TAB index TAB charset" (charset: hex code points and ranges "20-7e a0"); null when malformed.</summary>
    public static FontCoverage? Parse(string line)
    {
        var fields = line.Split('\t');
        if (fields.Length != 3 || fields[0].Length == 0 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return null;
        var ranges = new List<(int, int)>();
        foreach (var item in fields[2].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = item.IndexOf('-');
            var firstText = dash < 0 ? item : item[..dash];
            var lastText = dash < 0 ? item : item[(dash + 1)..];
            if (!int.TryParse(firstText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var first)
                || !int.TryParse(lastText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var last) || last < first) return null;
            ranges.Add((first, last));
        }

        ranges.Sort();
        return new FontCoverage(fields[0], index, [.. ranges]);
    }
}
