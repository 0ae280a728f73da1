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
        if (!inflater.IsFinished)
            throw new InvalidDataException($"compressed data is incomplete: the stream did not end within the {data.Length} bytes given");
        return output;
    }
}
