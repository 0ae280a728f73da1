/*
 * Turns a byte span into integers, floats and strings, handed one by one to an IUnpackResults.
 * Unpack walks the parsed items and keeps the offset, UnpackOne reads a single value and moves
 * that offset only when the whole value is there, and ReadInteger widens 1 to 8 bytes to a long.
 * Values delivered before the data ran out stay delivered.
 */
using System.Buffers.Binary;

namespace Tarnvale.Lua.Libraries.Pack;

/// <summary>
/// Reads values in a <see cref="PackFormat"/>. Unpacking stops quietly at the first option the data
/// is too short for; the returned position tells the caller how far it got, so a partly received
/// message can be unpacked again once the rest arrives.
/// </summary>
public static class BinaryUnpacker
{
    /// <summary>
    /// Unpacks <paramref name="data"/> from the 0-based <paramref name="start"/> and returns the 0-based
    /// offset just past the last value read.
    /// </summary>
    /// <exception cref="FormatException">The format is invalid.</exception>
    public static int Unpack(ReadOnlySpan<byte> data, ReadOnlySpan<char> format, int start, IUnpackResults results)
    {
        // An offset beyond the data becomes data.Length instead of raising an exception, so
        // fixed-size options find nothing there and that length is returned.
        int at = Math.Clamp(start, 0, data.Length);
        foreach (var item in PackFormat.Parse(format))
        {
            if (item.Option == PackOption.RawString)
            {
                // For 'A' the count is a length, not a repeat: 'A3' takes three bytes as one
                // string, and a bare 'A' takes whatever is left, even nothing.
                int length = item.HasCount ? item.Count : data.Length - at;
                if (data.Length - at < length) return at;
                results.String(data.Slice(at, length));
                at += length;
                continue;
            }
            // Repeats already delivered stand when a later one fails: 'h2' over three bytes
            // delivers one value and returns 2.
            for (int n = 0; n < item.Count; n++)
                if (!UnpackOne(item, data, ref at, results)) return at;
        }
        return at;
    }

    private static bool UnpackOne(PackItem item, ReadOnlySpan<byte> data, ref int at, IUnpackResults results)
    {
        var rest = data[at..];
        switch (item.Option)
        {
            case PackOption.ZeroTerminatedString:
            {
                int end = rest.IndexOf((byte)0);
                if (end < 0) return false;
                results.String(rest[..end]);
                at += end + 1;
                return true;
            }
            case PackOption.ByteLengthString or PackOption.WordLengthString or PackOption.SizedString:
            {
                int prefix = item.Option switch
                {
                    PackOption.ByteLengthString => 1,
                    PackOption.WordLengthString => 2,
                    _ => 8,
                };
                if (rest.Length < prefix) return false;
                ulong length = (ulong)ReadInteger(rest, prefix, item.BigEndian, signed: false);
                // Compared unsigned, an 8-byte length of 2^63 or more stays huge and fails here.
                // Past this check the length fits the span, so the casts to int lose nothing.
                if ((ulong)(rest.Length - prefix) < length) return false;
                results.String(rest.Slice(prefix, (int)length));
                at += prefix + (int)length;
                return true;
            }
        }
        int size = PackFormat.SizeOf(item.Option);
        if (rest.Length < size) return false;
        switch (item.Option)
        {
            case PackOption.Float:
                results.Number(BitConverter.Int32BitsToSingle((int)ReadInteger(rest, 4, item.BigEndian, signed: true)));
                break;
            case PackOption.Double or PackOption.Number:
                results.Number(BitConverter.Int64BitsToDouble(ReadInteger(rest, 8, item.BigEndian, signed: true)));
                break;
            default:
                bool signed = item.Option is PackOption.SignedByte or PackOption.Short or PackOption.Int or PackOption.Long;
                results.Integer(ReadInteger(rest, size, item.BigEndian, signed));
                break;
        }
        at += size;
        return true;
    }

    private static long ReadInteger(ReadOnlySpan<byte> bytes, int size, bool bigEndian, bool signed)
    {
        Span<byte> all = stackalloc byte[8];
        // The unused high bytes carry the sign: little-endian FE FF becomes -2 as 'h' but 65534 as
        // 'H'. The sign bit is in the first byte of big-endian data and in the last of
        // little-endian.
        bool negative = signed && (bigEndian ? bytes[0] : bytes[size - 1]) >= 0x80;
        all.Fill(negative ? (byte)0xff : (byte)0);
        if (bigEndian)
        {
            bytes[..size].CopyTo(all[(8 - size)..]);
            return BinaryPrimitives.ReadInt64BigEndian(all);
        }
        bytes[..size].CopyTo(all);
        return BinaryPrimitives.ReadInt64LittleEndian(all);
    }
}
