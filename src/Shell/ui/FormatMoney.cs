using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>Money amounts for scripts: thousands separators on and off.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class FormatMoney
{
    private static readonly NumberFormatInfo Grouping = new() { NumberGroupSeparator = ",", NumberGroupSizes = [3], NegativeSign = "-" };

    /// <summary>
    /// The input as a 32-bit integer (a number rounded half to even, a numeric string parsed) with ","
    /// between groups of three digits: 1234567 gives "1,234,567".
    /// </summary>
    public static string convert(object input)
    {
        var value = input switch
        {
            string s => int.Parse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture),
            double d => checked((int)Math.Round(d, MidpointRounding.ToEven)),
            float f => checked((int)Math.Round(f, MidpointRounding.ToEven)),
            decimal m => (int)Math.Round(m, MidpointRounding.ToEven),
            IConvertible c => c.ToInt32(CultureInfo.InvariantCulture),
            _ => throw new ArgumentException($"cannot read {input?.GetType().Name ?? "nil"} as an amount", nameof(input)),
        };
        return value.ToString("#,0", Grouping);
    }

    /// <summary>The amount without its "," separators, as a 32-bit integer.</summary>
    public static int recover(string input) => int.Parse(input.Replace(",", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture);
}
