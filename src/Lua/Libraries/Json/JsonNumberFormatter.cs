using System.Buffers;
using System.Buffers.Text;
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
        var span = output.GetSpan(MaxLength);
        output.Advance(Format(value, precision, span));
    }

    /// <summary>Formats a float as C's <c>%.{precision}g</c> would.</summary>
    public static string FormatG(double value, int precision = DefaultPrecision)
    {
        Span<byte> text = stackalloc byte[MaxLength];
        return Encoding.ASCII.GetString(text[..Format(value, precision, text)]);
    }

    /// <summary>Longest text <see cref="Format"/> writes: sign, 17 digits, point, "e-308", or "0.000" and 17 digits.</summary>
    private const int MaxLength = 32;

    /// <summary>Writes <c>%.{precision}g</c> of <paramref name="value"/> into <paramref name="destination"/> (at least <see cref="MaxLength"/> bytes) and returns its length.</summary>
    private static int Format(double value, int precision, Span<byte> destination)
    {
        if (precision is < 1 or > 17)
            throw new ArgumentOutOfRangeException(nameof(precision), precision, "precision must be between 1 and 17");
        // NaN has no meaningful sign in a text format (0/0 carries one on x86).
        if (double.IsNaN(value)) return Copy("nan"u8, destination);
        if (double.IsInfinity(value)) return Copy(value < 0 ? "-inf"u8 : "inf"u8, destination);
        if (value == 0) return Copy(double.IsNegative(value) ? "-0"u8 : "0"u8, destination);

        // "E" rounds correctly to the requested significant digits; its exponent after rounding is
        // the one %g uses to choose between fixed and scientific notation.
        Span<char> format = stackalloc char[3];
        format[0] = 'E';
        int formatLength = 1;
        int fraction = precision - 1;
        if (fraction >= 10) format[formatLength++] = (char)('0' + fraction / 10);
        format[formatLength++] = (char)('0' + fraction % 10);
        Span<byte> e = stackalloc byte[40];
        value.TryFormat(e, out int eLength, format[..formatLength], CultureInfo.InvariantCulture);
        e = e[..eLength];
        int ePos = e.IndexOf((byte)'E');
        Utf8Parser.TryParse(e[(ePos + 1)..], out int exponent, out _);
        bool negative = e[0] == '-';
        Span<byte> digits = stackalloc byte[17];
        int digitCount = 0;
        for (int i = negative ? 1 : 0; i < ePos; i++)
            if (e[i] != '.') digits[digitCount++] = e[i];
        while (digitCount > 1 && digits[digitCount - 1] == '0') digitCount--;
        digits = digits[..digitCount];

        int at = 0;
        if (negative) destination[at++] = (byte)'-';
        if (exponent < -4 || exponent >= precision)
        {
            destination[at++] = digits[0];
            if (digitCount > 1)
            {
                destination[at++] = (byte)'.';
                at += Copy(digits[1..], destination[at..]);
            }
            destination[at++] = (byte)'e';
            destination[at++] = exponent < 0 ? (byte)'-' : (byte)'+';
            int magnitude = Math.Abs(exponent);
            if (magnitude < 10) destination[at++] = (byte)'0';
            magnitude.TryFormat(destination[at..], out int written, default, CultureInfo.InvariantCulture);
            at += written;
        }
        else if (exponent < 0)
        {
            destination[at++] = (byte)'0';
            destination[at++] = (byte)'.';
            destination.Slice(at, -exponent - 1).Fill((byte)'0');
            at += -exponent - 1;
            at += Copy(digits, destination[at..]);
        }
        else
        {
            int integerDigits = exponent + 1;
            if (digitCount <= integerDigits)
            {
                at += Copy(digits, destination[at..]);
                destination.Slice(at, integerDigits - digitCount).Fill((byte)'0');
                at += integerDigits - digitCount;
            }
            else
            {
                at += Copy(digits[..integerDigits], destination[at..]);
                destination[at++] = (byte)'.';
                at += Copy(digits[integerDigits..], destination[at..]);
            }
        }
        return at;
    }

    private static int Copy(ReadOnlySpan<byte> text, Span<byte> destination)
    {
        text.CopyTo(destination);
        return text.Length;
    }
}
