namespace Tarnvale.Lua.Libraries.Pack;

/// <summary>
/// Parses pack format strings. A format is a sequence of option letters (<see cref="PackOption"/>),
/// each optionally followed by a decimal count, and byte-order marks that apply to what follows:
/// '&lt;' little-endian, '&gt;' big-endian, '=' the machine's own order (the default). Spaces are ignored.
/// A count repeats an option that many times, except 'A' when unpacking, where it is the length.
/// </summary>
public static class PackFormat
{
    /// <summary>The largest count accepted; larger ones are certainly mistakes.</summary>
    public const int MaxCount = 1 << 24;

    /// <summary>Parses <paramref name="format"/>.</summary>
    /// <exception cref="FormatException">An unknown letter or a count out of range; the message names it.</exception>
    public static List<PackItem> Parse(ReadOnlySpan<char> format)
    {
        var items = new List<PackItem>(format.Length);
        bool bigEndian = !BitConverter.IsLittleEndian;
        int i = 0;
        while (i < format.Length)
        {
            char c = format[i++];
            switch (c)
            {
                case ' ': continue;
                case '<': bigEndian = false; continue;
                case '>': bigEndian = true; continue;
                case '=': bigEndian = !BitConverter.IsLittleEndian; continue;
            }
            if (!Enum.IsDefined(typeof(PackOption), (int)c))
                throw new FormatException($"invalid format option '{c}' at position {i} (options: c b B h H i I l L f d n A a z p P, byte order < > =)");
            int countStart = i;
            long count = 0;
            while (i < format.Length && char.IsAsciiDigit(format[i]))
            {
                count = count * 10 + (format[i] - '0');
                if (count > MaxCount)
                    throw new FormatException($"count after '{c}' at position {countStart} is larger than {MaxCount}");
                i++;
            }
            bool hasCount = i > countStart;
            items.Add(new PackItem((PackOption)c, hasCount ? (int)count : 1, hasCount, bigEndian));
        }
        return items;
    }

    /// <summary>Byte size of a fixed-size option, or 0 for strings.</summary>
    public static int SizeOf(PackOption option) => option switch
    {
        PackOption.SignedByte or PackOption.Byte or PackOption.UnsignedByte => 1,
        PackOption.Short or PackOption.UnsignedShort => 2,
        PackOption.Int or PackOption.UnsignedInt or PackOption.Float => 4,
        PackOption.Long or PackOption.UnsignedLong or PackOption.Double or PackOption.Number => 8,
        _ => 0,
    };
}
