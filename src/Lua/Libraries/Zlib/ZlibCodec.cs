namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>One-shot compression and decompression of whole buffers.</summary>
public static class ZlibCodec
{
    /// <summary>Compresses all of <paramref name="data"/> into one finished stream.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data, int level = -1, ZlibFormat format = ZlibFormat.Zlib)
    {
        using var deflater = new ZlibDeflater(level, format);
        return deflater.Deflate(data, ZlibFlush.Finish);
    }

    /// <summary>Decompresses one whole stream.</summary>
    /// <exception cref="InvalidDataException">The data is invalid, or ends before the stream does.</exception>
    public static byte[] Decompress(ReadOnlySpan<byte> data, ZlibFormat format = ZlibFormat.Auto)
    {
        using var inflater = new ZlibInflater(format);
        var output = inflater.Inflate(data);
        if (!inflater.IsFinished && !(inflater.Format == ZlibFormat.Gzip && EndsWithTrailerOf(data, output)))
            throw new InvalidDataException($"compressed data is incomplete: the stream did not end within the {data.Length} bytes given");
        return output;
    }

    /// <summary>
    /// Whether <paramref name="data"/> ends with the gzip trailer of the last member of
    /// <paramref name="output"/>: with the whole output at hand, a last member of any size is found.
    /// </summary>
    private static bool EndsWithTrailerOf(ReadOnlySpan<byte> data, byte[] output)
    {
        if (data.Length < 8) return false;
        uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[^8..]);
        uint memberLength = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        return memberLength <= output.Length && System.IO.Hashing.Crc32.HashToUInt32(output.AsSpan(output.Length - (int)memberLength)) == crc;
    }
}
