using System.Buffers;
using System.Globalization;
using System.Text;

namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// Writes numbers the way C's <c>printf("%.*g")</c> does, which is the text JSON libraries for Lua
/// are known to produce: integers in full, floats with a fixed number of significant digits, trailing
/// zeros dropped and the exponent written with a sign and at least two digits ("1e+20").
/// </summary>
public static class JsonNumberFormatter
{
    /// <summary>The precision scripts get unless they choose another: 14 significant digits.</summary>
    public const int DefaultPrecision = 14;

    /// <summary>Writes a 64-bit integer in decimal.</summary>
    public static void WriteInteger(IBufferWriter<byte> output, long value)
    {
        var span = output.GetSpan(20);
        value.TryFormat(span, out int written, default, CultureInfo.InvariantCulture);
        output.Advance(written);
    }

    /// <summary>
    /// Writes a finite float with <paramref name="precision"/> significant digits (1 to 17) in
    /// C's <c>%g</c> form.
    /// </summary>
    public static void WriteFloat(IBufferWriter<byte> output, double value, int precision = DefaultPrecision)
    {
        var text = FormatG(value, precision);
        var span = output.GetSpan(text.Length);
        int written = Encoding.ASCII.GetBytes(text, span);
        output.Advance(written);
    }

    /// <summary>Formats a float as C's <c>%.{precision}g</c> would.</summary>
    public static string FormatG(double value, int precision = DefaultPrecision)
    {
        if (precision is < 1 or > 17)
            throw new ArgumentOutOfRangeException(nameof(precision), precision, "precision must be between 1 and 17");
        // NaN has no meaningful sign in a text format (0/0 carries one on x86).
        if (double.IsNaN(value)) return "nan";
        if (double.IsInfinity(value)) return value < 0 ? "-inf" : "inf";
        if (value == 0) return double.IsNegative(value) ? "-0" : "0";

        // "E" rounds correctly to the requested significant digits; its exponent after rounding is
        // the one %g uses to choose between fixed and scientific notation.
        string e = value.ToString("E" + (precision - 1).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int ePos = e.IndexOf('E');
        int exponent = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        bool negative = e[0] == '-';
        var digits = new StringBuilder(precision);
        for (int i = negative ? 1 : 0; i < ePos; i++)
            if (e[i] != '.') digits.Append(e[i]);
        while (digits.Length > 1 && digits[^1] == '0') digits.Length--;

        var result = new StringBuilder(precision + 8);
        if (negative) result.Append('-');
        if (exponent < -4 || exponent >= precision)
        {
            result.Append(digits[0]);
            if (digits.Length > 1) result.Append('.').Append(digits, 1, digits.Length - 1);
            result.Append('e').Append(exponent < 0 ? '-' : '+');
            int magnitude = Math.Abs(exponent);
            if (magnitude < 10) result.Append('0');
            result.Append(magnitude.ToString(CultureInfo.InvariantCulture));
        }
        else if (exponent < 0)
        {
            result.Append("0.").Append('0', -exponent - 1).Append(digits);
        }
        else
        {
            int integerDigits = exponent + 1;
            if (digits.Length <= integerDigits)
            {
                result.Append(digits).Append('0', integerDigits - digits.Length);
            }
            else
            {
                result.Append(digits, 0, integerDigits).Append('.').Append(digits, integerDigits, digits.Length - integerDigits);
            }
        }
        return result.ToString();
    }
}
