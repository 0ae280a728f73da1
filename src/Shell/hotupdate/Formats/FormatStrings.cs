using System.Text;

namespace LuaFramework;

/// <summary>
/// The formats' strings: a 7-bit-group length prefix (least significant group first, high bit set when
/// another byte follows) and that many bytes of UTF-8.
/// </summary>
internal static class FormatStrings
{
    /// <summary>Reads a string, refusing a prefix longer than <paramref name="maxBytes"/> before allocating anything.</summary>
    public static string Read(Stream stream, int maxBytes, string fileKind)
    {
        var length = 0;
        var shift = 0;
        while (true)
        {
            var value = stream.ReadByte();
            if (value < 0) throw new CorruptFileFormatException($"The {fileKind} file appears to be corrupt: it ends inside its metadata.");
            length |= (value & 0x7F) << shift;
            if ((value & 0x80) == 0) break;
            shift += 7;
            if (shift > 28) throw new CorruptFileFormatException($"The {fileKind} file appears to be corrupt: a string length prefix is malformed.");
        }

        if (length < 0 || length > maxBytes)
            throw new CorruptFileFormatException($"The {fileKind} file appears to be corrupt: a metadata string claims {length} bytes (at most {maxBytes} expected).");

        Span<byte> bytes = stackalloc byte[length];
        stream.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Writes a string with its length prefix.</summary>
    public static void Write(Stream stream, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var length = (uint)bytes.Length;
        while (length >= 0x80)
        {
            stream.WriteByte((byte)(length | 0x80));
            length >>= 7;
        }

        stream.WriteByte((byte)length);
        stream.Write(bytes);
    }
}
