/*
 * Exercises the C# compression types directly, with no Lua state involved. Data compressed by
 * ZlibDeflater or ZlibCodec is read back by the platform's streams, and platform output is fed to
 * ZlibInflater, so an error shared by both halves of the library cannot hide in a round trip.
 * Other tests cover flushing, end of stream, damaged input, the mapping from window bits to
 * formats, and Adler-32. The deflater and inflater are stateful: their chunks must be passed in
 * order, and Finish ends a deflater for good.
 */
using System.IO.Compression;
using System.Text;
using Tarnvale.Lua.Libraries.Zlib;

namespace Tarnvale.Lua.Tests.Libraries;

public class ZlibStreamTests
{
    /// <summary>
    /// Comes to 65,351 bytes of similar lines, so it spans many chunks and shrinks far below the
    /// quarter size asserted later.
    /// </summary>
    private static readonly byte[] text = Encoding.UTF8.GetBytes(
        string.Concat(Enumerable.Range(0, 2000).Select(i => $"line {i}: the quick brown fox {i * 7 % 13}\n")));

    /// <summary>
    /// Auto is left out because it is a way of detecting a format while inflating, not one that
    /// data can be written in.
    /// </summary>
    public static TheoryData<ZlibFormat> Formats => [ZlibFormat.Zlib, ZlibFormat.Gzip, ZlibFormat.Raw];

    private static Stream PlatformDecompressor(ZlibFormat format, Stream input) => format switch
    {
        ZlibFormat.Gzip => new GZipStream(input, CompressionMode.Decompress),
        ZlibFormat.Raw => new DeflateStream(input, CompressionMode.Decompress),
        _ => new ZLibStream(input, CompressionMode.Decompress),
    };

    /// <summary>
    /// Leaving the output open lets callers dispose the compressor, which writes the stream's end,
    /// and still use the memory stream.
    /// </summary>
    private static Stream PlatformCompressor(ZlibFormat format, Stream output) => format switch
    {
        ZlibFormat.Gzip => new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true),
        ZlibFormat.Raw => new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true),
        _ => new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true),
    };

    private static byte[] PlatformCompress(ZlibFormat format, byte[] data)
    {
        using var output = new MemoryStream();
        // The compressor is disposed at the end of this statement; reading the output earlier
        // would miss the final block and trailer.
        using (var compressor = PlatformCompressor(format, output)) compressor.Write(data);
        return output.ToArray();
    }

    private static byte[] PlatformDecompress(ZlibFormat format, byte[] data)
    {
        using var reader = PlatformDecompressor(format, new MemoryStream(data));
        using var output = new MemoryStream();
        reader.CopyTo(output);
        return output.ToArray();
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Deflated_in_chunks_the_platform_reads_it_back(ZlibFormat format)
    {
        using var deflater = new ZlibDeflater(9, format);
        var compressed = new MemoryStream();
        // Without a flush mode, Deflate may keep input back and return few bytes or none, and the
        // stream stays open for the next chunk.
        foreach (var chunk in text.Chunk(1000)) compressed.Write(deflater.Deflate(chunk));
        // Empty input with Finish drains what is still held and writes the trailer; without it the
        // platform would see a truncated stream.
        compressed.Write(deflater.Deflate([], ZlibFlush.Finish));

        Assert.Equal(text, PlatformDecompress(format, compressed.ToArray()));
        Assert.Equal(text.Length, deflater.BytesIn);
        Assert.Equal(compressed.Length, deflater.BytesOut);
        Assert.True(compressed.Length < text.Length / 4);
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Platform_output_inflated_in_small_chunks_comes_back_whole(ZlibFormat format)
    {
        var compressed = PlatformCompress(format, text);
        // Raw deflate data has no header to recognise, so it must be named; the other two are left
        // to detection, and Format is checked afterwards for what was found.
        using var inflater = new ZlibInflater(format == ZlibFormat.Raw ? ZlibFormat.Raw : ZlibFormat.Auto);
        var output = new MemoryStream();
        foreach (var chunk in compressed.Chunk(7))
        {
            // Checked before each chunk, the last included, so the stream may not be reported
            // finished until its final bytes have been given.
            Assert.False(inflater.IsFinished);
            output.Write(inflater.Inflate(chunk));
        }

        Assert.True(inflater.IsFinished);
        Assert.Equal(text, output.ToArray());
        Assert.Equal(compressed.Length, inflater.BytesIn);
        Assert.Equal(text.Length, inflater.BytesOut);
        if (format != ZlibFormat.Raw) Assert.Equal(format, inflater.Format);
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Sync_flush_makes_everything_so_far_decodable(ZlibFormat format)
    {
        using var deflater = new ZlibDeflater(6, format);
        using var inflater = new ZlibInflater(format);
        var first = "hello, "u8.ToArray();
        var second = "world"u8.ToArray();

        // Sync makes the deflater emit all 7 bytes of "hello, " at once; otherwise it could hold
        // them back and the inflater would return less.
        Assert.Equal(first, inflater.Inflate(deflater.Deflate(first, ZlibFlush.Sync)));
        Assert.False(inflater.IsFinished);
        Assert.Equal(second, inflater.Inflate(deflater.Deflate(second, ZlibFlush.Finish)));
        Assert.True(inflater.IsFinished);
        Assert.Throws<InvalidOperationException>(() => deflater.Deflate(first));
    }

    [Theory]
    [InlineData(ZlibFormat.Zlib, 0)]
    [InlineData(ZlibFormat.Gzip, 1)]
    [InlineData(ZlibFormat.Zlib, 9)]
    [InlineData(ZlibFormat.Raw, -1)]
    public void One_shot_round_trips_at_every_level(ZlibFormat format, int level)
    {
        var compressed = ZlibCodec.Compress(text, level, format);
        Assert.Equal(text, ZlibCodec.Decompress(compressed, format == ZlibFormat.Raw ? ZlibFormat.Raw : ZlibFormat.Auto));
        Assert.Equal(text, PlatformDecompress(format, compressed));
        // Level 0 stores the data uncompressed, so headers and trailer make the result longer than
        // the input.
        if (level == 0) Assert.True(compressed.Length > text.Length);
    }

    [Fact]
    public void Empty_input_round_trips()
    {
        foreach (var format in new[] { ZlibFormat.Zlib, ZlibFormat.Gzip, ZlibFormat.Raw })
            Assert.Empty(ZlibCodec.Decompress(ZlibCodec.Compress([], -1, format), format));
    }

    [Fact]
    public void Bytes_after_the_end_of_the_stream_are_ignored()
    {
        var compressed = ZlibCodec.Compress(text);
        using var inflater = new ZlibInflater(ZlibFormat.Zlib);
        var output = inflater.Inflate(compressed);
        Assert.True(inflater.IsFinished);
        Assert.Empty(inflater.Inflate("trailing"u8));
        // Compared last, so it also shows that the call with trailing bytes left the earlier
        // result untouched.
        Assert.Equal(text, output);
    }

    public static TheoryData<string, byte[]> BadStreams()
    {
        var good = ZlibCodec.Compress(text);
        var corruptTrailer = (byte[])good.Clone();
        // The last byte belongs to the Adler-32 trailer, so the data itself decodes correctly and
        // just the checksum comparison can fail.
        corruptTrailer[^1] ^= 0xff;
        var corruptBody = (byte[])good.Clone();
        // Index 10 lies beyond the two-byte zlib header, inside the compressed data.
        corruptBody[10] ^= 0x55;
        return new()
        {
            { "not compressed at all", "this is plain text, not zlib"u8.ToArray() },
            { "checksum mismatch", corruptTrailer },
            { "damaged body", corruptBody },
            { "truncated", good[..(good.Length / 2)] },
        };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_streams_fail_with_a_clear_error(string why, byte[] data)
    {
        var error = Assert.Throws<InvalidDataException>(() => ZlibCodec.Decompress(data, ZlibFormat.Zlib));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
    }

    [Fact]
    public void An_inflater_that_failed_keeps_failing()
    {
        using var inflater = new ZlibInflater(ZlibFormat.Zlib);
        Assert.Throws<InvalidDataException>(() => inflater.Inflate("\x78\x9c garbage garbage garbage"u8));
        // This input is a valid stream, so the second exception can come only from the failure the
        // inflater remembers.
        Assert.Throws<InvalidDataException>(() => inflater.Inflate(ZlibCodec.Compress(text)));
    }

    /// <summary>
    /// A null format means the call must throw. Adding 16 to 15 selects gzip (31), a negative value
    /// selects raw, and adding 32 (47) asks for detection, which has meaning for inflating but not
    /// for deflating.
    /// </summary>
    [Theory]
    [InlineData(15, ZlibFormat.Zlib, ZlibFormat.Zlib)]
    [InlineData(9, ZlibFormat.Zlib, ZlibFormat.Zlib)]
    [InlineData(31, ZlibFormat.Gzip, ZlibFormat.Gzip)]
    [InlineData(-15, ZlibFormat.Raw, ZlibFormat.Raw)]
    [InlineData(47, null, ZlibFormat.Auto)]
    [InlineData(7, null, null)]
    [InlineData(16, null, null)]
    public void Window_bits_select_the_format(int windowBits, ZlibFormat? deflate, ZlibFormat? inflate)
    {
        if (deflate is { } d) Assert.Equal(d, ZlibWindowBits.ForDeflate(windowBits));
        else Assert.Throws<ArgumentOutOfRangeException>(() => ZlibWindowBits.ForDeflate(windowBits));
        if (inflate is { } i) Assert.Equal(i, ZlibWindowBits.ForInflate(windowBits));
        else Assert.Throws<ArgumentOutOfRangeException>(() => ZlibWindowBits.ForInflate(windowBits));
    }

    [Theory]
    [InlineData("", 1u)]
    [InlineData("a", 0x00620062u)]
    [InlineData("Wikipedia", 0x11E60398u)]
    public void Adler32_matches_reference_values(string input, uint expected)
    {
        // For "a" (97) the low sum is 1 + 97 = 98, or 0x62, and the high sum is 0 + 98, giving
        // 0x00620062. Empty input leaves the initial value 1.
        Assert.Equal(expected, Adler32.Update(Adler32.Initial, Encoding.ASCII.GetBytes(input)));
    }

    [Fact]
    public void Adler32_over_chunks_matches_one_pass_and_the_zlib_trailer()
    {
        uint running = Adler32.Initial;
        // Each result seeds the next call. A 6000-byte chunk is longer than the 5552 bytes that
        // unsigned 32-bit sums can take before they must be reduced modulo 65521.
        foreach (var chunk in text.Chunk(6000)) running = Adler32.Update(running, chunk);
        var compressed = ZlibCodec.Compress(text);
        uint trailer = (uint)(compressed[^4] << 24 | compressed[^3] << 16 | compressed[^2] << 8 | compressed[^1]);
        Assert.Equal(trailer, running);
    }
}
