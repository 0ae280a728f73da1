using System.IO.Compression;
using Tarnvale.Lua.Binding;

namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>
/// A streaming compressor: input goes in chunk by chunk, compressed bytes come out of each call.
/// Backed by the platform's zlib through <see cref="ZLibStream"/>, <see cref="GZipStream"/> and
/// <see cref="DeflateStream"/>.
/// </summary>
public sealed class ZlibDeflater : IDisposable, IScriptHeldMemory
{
    private readonly MemoryStream sink = new();
    private readonly int level;
    private Stream? compressor;

    /// <summary>Starts a stream.</summary>
    /// <param name="level">0 (store) to 9 (smallest), or -1 for zlib's default (6).</param>
    /// <param name="format">Zlib, gzip or raw; <see cref="ZlibFormat.Auto"/> is for inflating only.</param>
    public ZlibDeflater(int level = -1, ZlibFormat format = ZlibFormat.Zlib)
    {
        if (level is < -1 or > 9)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"compression level {level} is invalid (0..9, or -1 for the default)");
        this.level = level;
        var options = new ZLibCompressionOptions { CompressionLevel = level == -1 ? 6 : level };
        compressor = format switch
        {
            ZlibFormat.Zlib => new ZLibStream(sink, options, leaveOpen: true),
            ZlibFormat.Gzip => new GZipStream(sink, options, leaveOpen: true),
            ZlibFormat.Raw => new DeflateStream(sink, options, leaveOpen: true),
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "a deflate stream needs a definite format (zlib, gzip or raw)"),
        };
        Format = format;
    }

    /// <summary>The wrapping this stream writes.</summary>
    public ZlibFormat Format { get; }

    /// <summary>Bytes taken in so far.</summary>
    public long BytesIn { get; private set; }

    /// <summary>Compressed bytes handed out so far.</summary>
    public long BytesOut { get; private set; }

    /// <summary>
    /// What the stream holds: zlib's compressor state while it is open (its documented size for 15
    /// window bits and memory level 8, which the platform uses), the platform stream's buffer, and the
    /// output buffer's capacity.
    /// </summary>
    public long HeldBytes => (compressor is null ? 0 : ZlibMemory.DeflateState + ZlibMemory.StreamBuffer) + (sink.CanWrite ? sink.Capacity : 0);

    /// <summary>Whether <see cref="ZlibFlush.Finish"/> has ended the stream.</summary>
    public bool IsFinished => compressor is null;

    /// <summary>Compresses <paramref name="input"/> and returns the compressed bytes ready so far.</summary>
    /// <exception cref="InvalidOperationException">The stream was already finished.</exception>
    public byte[] Deflate(ReadOnlySpan<byte> input, ZlibFlush flush = ZlibFlush.None)
    {
        var stream = compressor ?? throw new InvalidOperationException("deflate stream is already finished (start a new one with zlib.deflate())");
        stream.Write(input);
        BytesIn += input.Length;
        switch (flush)
        {
            case ZlibFlush.Sync or ZlibFlush.Full:
                stream.Flush();
                break;
            case ZlibFlush.Finish:
                stream.Dispose();
                compressor = null;
                // The platform writes nothing at all for a stream that never got a byte.
                if (BytesIn == 0 && sink.Length == 0) sink.Write(EmptyStream(Format, level));
                break;
        }
        return TakeOutput();
    }

    /// <summary>A complete stream of no data: header, one empty final block, trailer.</summary>
    private static byte[] EmptyStream(ZlibFormat format, int level)
    {
        byte[] emptyFinalBlock = [0x03, 0x00];
        return format switch
        {
            // The second header byte records the level class and keeps the header a multiple of 31.
            ZlibFormat.Zlib => [0x78, level switch { 0 or 1 => 0x01, >= 2 and <= 5 => 0x5e, >= 7 => 0xda, _ => 0x9c }, .. emptyFinalBlock, 0, 0, 0, 1],
            ZlibFormat.Gzip => [0x1f, 0x8b, 0x08, 0, 0, 0, 0, 0, 0, 0x03, .. emptyFinalBlock, 0, 0, 0, 0, 0, 0, 0, 0],
            _ => emptyFinalBlock,
        };
    }

    private byte[] TakeOutput()
    {
        var output = sink.ToArray();
        sink.SetLength(0);
        BytesOut += output.Length;
        return output;
    }

    /// <summary>Releases the compressor without writing a trailer.</summary>
    public void Dispose()
    {
        compressor?.Dispose();
        compressor = null;
        sink.Dispose();
    }
}
