using System.Globalization;

namespace Tarnvale.Lua.Libraries.Bit;

/// <summary>
/// The operations of the script library "bit": 32-bit two's-complement arithmetic on Lua numbers,
/// with results always normalised to a signed 32-bit value, as Lua 5.1 scripts written for it expect.
/// Shift counts use their low five bits, so a shift by 32 is a shift by 0.
/// </summary>
public static class BitOperations32
{
    private const double TwoTo32 = 4294967296.0;

    /// <summary>Normalises an integer to 32 bits by keeping its low 32 bits.</summary>
    public static int ToBit(long value) => unchecked((int)value);

    /// <summary>
    /// Normalises a float to 32 bits: rounded to the nearest integer (ties to even), then taken
    /// modulo 2^32. NaN and infinities have no bits and give 0.
    /// </summary>
    public static int ToBit(double value)
    {
        if (!double.IsFinite(value)) return 0;
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        // Exact for every double: fmod never rounds.
        double low = Math.IEEERemainder(rounded, TwoTo32);
        return unchecked((int)(uint)(long)low);
    }

    /// <summary>Bitwise not.</summary>
    public static int Not(int x) => ~x;

    /// <summary>Shift left; vacated bits are zero.</summary>
    public static int ShiftLeft(int x, int count) => x << (count & 31);

    /// <summary>Logical shift right; vacated bits are zero.</summary>
    public static int ShiftRight(int x, int count) => (int)((uint)x >> (count & 31));

    /// <summary>Arithmetic shift right; vacated bits copy the sign bit.</summary>
    public static int ArithmeticShiftRight(int x, int count) => x >> (count & 31);

    /// <summary>Rotate left.</summary>
    public static int RotateLeft(int x, int count) => (int)System.Numerics.BitOperations.RotateLeft((uint)x, count & 31);

    /// <summary>Rotate right.</summary>
    public static int RotateRight(int x, int count) => (int)System.Numerics.BitOperations.RotateRight((uint)x, count & 31);

    /// <summary>Reverses the byte order.</summary>
    public static int ByteSwap(int x) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(x);

    /// <summary>
    /// The low hex digits of <paramref name="x"/>: <paramref name="digits"/> of them (default 8, at most
    /// 8), in lower case, or upper case when <paramref name="digits"/> is negative.
    /// </summary>
    public static string ToHex(int x, int digits = 8)
    {
        bool upper = digits < 0;
        int count = Math.Min(Math.Abs(digits == int.MinValue ? 8 : digits), 8);
        if (count == 0) return "";
        uint masked = count == 8 ? (uint)x : (uint)x & ((1u << (count * 4)) - 1);
        return masked.ToString((upper ? "X" : "x") + count.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }
}
