using System.Buffers;
using System.Buffers.Binary;

namespace Tarnvale.Lua.Libraries.Pack;

/// <summary>
/// Writes values in a <see cref="PackFormat"/>. Integers wider than their option keep their low bytes,
/// the way a C cast does, so 0xFFFF packs as 'h' to the bytes of -1; strings too long for their
/// length prefix are an error rather than a corrupt length.
/// </summary>
public static class BinaryPacker
{
    /// <summary>Packs values from <paramref name="arguments"/> into <paramref name="output"/>.</summary>
    /// <exception cref="FormatException">Bad format, or a string that does not fit its option.</exception>
    public static void Pack(ReadOnlySpan<char> format, IPackArguments arguments, IBufferWriter<byte> output)
    {
        foreach (var item in PackFormat.Parse(format))
            for (int n = 0; n < item.Count; n++)
                PackOne(item, arguments, output);
    }

    private static void PackOne(PackItem item, IPackArguments arguments, IBufferWriter<byte> output)
    {
        char letter = (char)item.Option;
        switch (item.Option)
        {
            case PackOption.Float:
                WriteInteger(output, BitConverter.SingleToInt32Bits((float)arguments.NextNumber(letter)), 4, item.BigEndian);
                break;
            case PackOption.Double or PackOption.Number:
                WriteInteger(output, BitConverter.DoubleToInt64Bits(arguments.NextNumber(letter)), 8, item.BigEndian);
                break;
            case PackOption.RawString:
                output.Write(arguments.NextString(letter));
                break;
            case PackOption.ZeroTerminatedString:
            {
                var text = arguments.NextString(letter);
                if (text.IndexOf((byte)0) >= 0)
                    throw new FormatException("string for 'z' contains a zero byte, which would end it early (use 'a', 'p' or 'P')");
                output.Write(text);
                output.Write([(byte)0]);
                break;
            }
            case PackOption.ByteLengthString or PackOption.WordLengthString or PackOption.SizedString:
            {
                var text = arguments.NextString(letter);
                int prefix = item.Option switch
                {
                    PackOption.ByteLengthString => 1,
                    PackOption.WordLengthString => 2,
                    _ => 8,
                };
                if (prefix < 8 && text.Length >= 1 << (prefix * 8))
                    throw new FormatException($"string for '{letter}' is {text.Length} bytes, more than its {prefix}-byte length can hold ({(1 << (prefix * 8)) - 1})");
                WriteInteger(output, text.Length, prefix, item.BigEndian);
                output.Write(text);
                break;
            }
            default:
                WriteInteger(output, arguments.NextInteger(letter), PackFormat.SizeOf(item.Option), item.BigEndian);
                break;
        }
    }

    private static void WriteInteger(IBufferWriter<byte> output, long value, int size, bool bigEndian)
    {
        var span = output.GetSpan(8)[..size];
        Span<byte> all = stackalloc byte[8];
        if (bigEndian)
        {
            BinaryPrimitives.WriteInt64BigEndian(all, value);
            all[(8 - size)..].CopyTo(span);
        }
        else
        {
            BinaryPrimitives.WriteInt64LittleEndian(all, value);
            all[..size].CopyTo(span);
        }
        output.Advance(size);
    }
}
