using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Tarnvale.Lua.Binding;

namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>
/// A streaming decompressor: compressed chunks go in as they arrive, and each call returns all the
/// data they decode to. Knows when the compressed stream has ended, and checks its trailer
/// (Adler-32 for zlib, CRC-32 for gzip) through the platform's zlib.
/// </summary>
public sealed class ZlibInflater : IDisposable, IScriptHeldMemory
{
    private const int ReadChunk = 64 * 1024;

    private readonly ChunkFeedStream feed = new();
    private ZlibFormat format;
    private Stream? decompressor;
    private byte[]? readBuffer;
    private string? failure;

    // gzip readers look for a further member after one ends, so "asked for more input" does not
    // mean "unfinished" there; a member's trailer (CRC-32 and length of its output, already verified
    // by the platform) at the end of the input so far does. Concatenated members are told apart by
    // that length: the last member's output is the tail of the output, kept here up to a limit.
    private const int RecentOutputLimit = 1 << 20;
    private readonly Crc32 outputCrc = new();
    private readonly byte[] inputTail = new byte[8];
    private int inputTailLength;
    private readonly RecentBytes recentOutput = new(RecentOutputLimit);

    /// <summary>Starts a stream that expects <paramref name="format"/>.</summary>
    public ZlibInflater(ZlibFormat format = ZlibFormat.Auto)
    {
        this.format = format;
    }

    /// <summary>The wrapping, once known (<see cref="ZlibFormat.Auto"/> until the first two bytes arrive).</summary>
    public ZlibFormat Format => format;

    /// <summary>
    /// Compressed bytes taken in so far. Bytes after the end of the stream are ignored; those the
    /// decompressor never read are not counted.
    /// </summary>
    public long BytesIn { get; private set; }

    /// <summary>Decompressed bytes handed out so far.</summary>
    public long BytesOut { get; private set; }

    /// <summary>
    /// What the stream holds: zlib's decompressor state and window while it runs, the platform stream's
    /// buffer, the read buffer, the kept tail of the output and the input not yet read.
    /// </summary>
    public long HeldBytes =>
        (decompressor is null ? 0 : ZlibMemory.InflateState + ZlibMemory.StreamBuffer)
        + (readBuffer?.Length ?? 0) + recentOutput.Capacity + feed.Pending;

    /// <summary>Whether the end of the compressed stream (with a valid trailer) has been read.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Takes <paramref name="input"/> and returns what it decompresses to.</summary>
    /// <exception cref="InvalidDataException">The data is not a valid stream of the expected format; nothing more can be read from it.</exception>
    public byte[] Inflate(ReadOnlySpan<byte> input)
    {
        if (failure is not null) throw new InvalidDataException(failure);
        if (IsFinished) return [];
        feed.Push(input);
        BytesIn += input.Length;
        RememberTail(input);
        if (decompressor is null && !TryStart()) return [];

        using var output = new MemoryStream();
        readBuffer ??= new byte[ReadChunk];
        while (true)
        {
            feed.StarvedRead = false;
            int n;
            try
            {
                n = decompressor!.Read(readBuffer);
            }
            catch (Exception error) when (error is InvalidDataException or IOException)
            {
                // The platform's message names archive entries and compression methods, which misleads here; a
                // preset dictionary reaches us only as its unexpected code, which zlib calls "need dictionary".
                failure = error is IOException && format == ZlibFormat.Zlib
                    ? "need dictionary"
                    : $"input string does not conform to {FormatName} format or checksum failed";
                decompressor?.Dispose();
                decompressor = null;
                throw new InvalidDataException(failure, error);
            }
            if (n > 0)
            {
                output.Write(readBuffer, 0, n);
                if (format == ZlibFormat.Gzip) RememberOutput(readBuffer.AsSpan(0, n));
                continue;
            }
            // The decompressor asks its source only while the stream is unfinished.
            if (!feed.StarvedRead || (format == ZlibFormat.Gzip && GzipTrailerReached(BytesOut + output.Length)))
            {
                IsFinished = true;
                BytesIn -= feed.Pending;
                decompressor.Dispose();
                decompressor = null;
            }
            break;
        }
        BytesOut += output.Length;
        return output.ToArray();
    }

    private void RememberTail(ReadOnlySpan<byte> input)
    {
        if (input.Length >= inputTail.Length)
        {
            input[^inputTail.Length..].CopyTo(inputTail);
            inputTailLength = inputTail.Length;
            return;
        }
        int keep = Math.Min(inputTailLength, inputTail.Length - input.Length);
        inputTail.AsSpan(inputTailLength - keep, keep).CopyTo(inputTail);
        input.CopyTo(inputTail.AsSpan(keep));
        inputTailLength = keep + input.Length;
    }

    private void RememberOutput(ReadOnlySpan<byte> data)
    {
        outputCrc.Append(data);
        recentOutput.Append(data);
    }

    private bool GzipTrailerReached(long totalOutput)
    {
        if (inputTailLength < inputTail.Length || feed.Pending > 0) return false;
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(inputTail);
        uint memberLength = BinaryPrimitives.ReadUInt32LittleEndian(inputTail.AsSpan(4));
        if (memberLength == unchecked((uint)totalOutput)) return crc == outputCrc.GetCurrentHashAsUInt32();
        if (memberLength > recentOutput.Length) return false;
        var lastMember = new Crc32();
        recentOutput.Last((int)memberLength, piece => lastMember.Append(piece.Span));
        return crc == lastMember.GetCurrentHashAsUInt32();
    }

    private string FormatName => format switch
    {
        ZlibFormat.Gzip => "gzip",
        ZlibFormat.Raw => "deflate",
        _ => "zlib",
    };

    private bool TryStart()
    {
        if (format == ZlibFormat.Auto)
        {
            Span<byte> magic = stackalloc byte[2];
            if (feed.Peek(magic) < 2) return false;
            format = magic[0] == 0x1f && magic[1] == 0x8b ? ZlibFormat.Gzip : ZlibFormat.Zlib;
        }
        decompressor = format switch
        {
            ZlibFormat.Gzip => new GZipStream(feed, CompressionMode.Decompress, leaveOpen: true),
            ZlibFormat.Raw => new DeflateStream(feed, CompressionMode.Decompress, leaveOpen: true),
            _ => new ZLibStream(feed, CompressionMode.Decompress, leaveOpen: true),
        };
        return true;
    }

    /// <summary>Releases the decompressor.</summary>
    public void Dispose()
    {
        decompressor?.Dispose();
        decompressor = null;
    }
}
