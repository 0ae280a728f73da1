using System.Globalization;

namespace LuaFramework;

/// <summary>
/// The comparable number of a dotted version text: each part times the weight of its place, 100,
/// 10 and 1 ("1.2.3" is 123). A part above 9 carries into the next place, so "1.10.0" equals "2.0.0".
/// </summary>
public static class VersionNumber
{
    private static readonly int[] Weights = [100, 10, 1];

    /// <summary>The number of <paramref name="version"/>.</summary>
    /// <exception cref="FormatException">More than three parts, or a part that is not a decimal integer.</exception>
    public static int Parse(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var parts = version.Split('.');
        if (parts.Length > Weights.Length)
            throw new FormatException($"The version \"{version}\" has {parts.Length} parts; versions are one to three dotted decimal parts such as 1.2.3.");
        var number = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var part))
                throw new FormatException($"The version \"{version}\" has the part \"{parts[i]}\", which is not a decimal integer; versions look like 1.2.3.");
            number += part * Weights[i];
        }

        return number;
    }
}
