using System.Buffers.Binary;

namespace LuaFramework;

/// <summary>
/// Cuts the byte stream of one connection into frames: a 2-byte big-endian unsigned length L, then L
/// payload bytes. Each complete frame becomes one received message (<see cref="ReceivedMessageBuilder"/>).
/// Used by one thread at a time (the connection has one read outstanding).
/// </summary>
/// <remarks>
/// Complete frames are cut straight out of the bytes of a read; only an incomplete tail is kept, in
/// an accumulator that is copied into at most once per read. The accumulator never holds more than
/// one unfinished frame plus one read, so a peer sending garbage cannot grow it past
/// <see cref="MaxAccumulatorSize"/>.
/// </remarks>
public sealed class FrameSplitter
{
    /// <summary>Size of the length in front of each frame.</summary>
    public const int HeaderSize = 2;

    /// <summary>The largest frame on the wire: the header and a payload of 65535 bytes.</summary>
    public const int MaxFrameSize = HeaderSize + ushort.MaxValue;

    /// <summary>The most the accumulator can ever hold: an unfinished frame and one full read.</summary>
    public const int MaxAccumulatorSize = MaxFrameSize + SocketClient.MAX_READ;

    private readonly Action<ByteBuffer> onMessage;
    private byte[] accumulator = new byte[SocketClient.MAX_READ];
    private int pending;

    /// <summary>Creates a splitter that hands every received message to <paramref name="onMessage"/>.</summary>
    public FrameSplitter(Action<ByteBuffer> onMessage)
    {
        this.onMessage = onMessage;
    }

    /// <summary>Bytes of an unfinished frame waiting for the rest.</summary>
    public int PendingBytes => pending;

    /// <summary>Current size of the accumulator's array (for checking its bound).</summary>
    public int AccumulatorCapacity => accumulator.Length;

    /// <summary>Feeds the bytes of one read; every frame they complete is handed on, in order.</summary>
    public void OnReceive(ReadOnlySpan<byte> bytes)
    {
        if (pending == 0)
        {
            var used = CutFrames(bytes);
            Keep(bytes[used..]);
            return;
        }

        // Whole reads are at most MAX_READ; longer input is taken a read's worth at a time so the
        // accumulator keeps its bound.
        while (bytes.Length > SocketClient.MAX_READ)
        {
            OnReceive(bytes[..SocketClient.MAX_READ]);
            bytes = bytes[SocketClient.MAX_READ..];
        }

        if (pending == 0)
        {
            OnReceive(bytes);
            return;
        }

        var total = pending + bytes.Length;
        if (total > accumulator.Length) Grow(total);
        bytes.CopyTo(accumulator.AsSpan(pending));
        var consumed = CutFrames(accumulator.AsSpan(0, total));
        var tail = total - consumed;
        if (consumed > 0 && tail > 0) accumulator.AsSpan(consumed, tail).CopyTo(accumulator);
        pending = tail;
    }

    /// <summary>Hands on every complete frame at the start of <paramref name="bytes"/>; returns the bytes used.</summary>
    private int CutFrames(ReadOnlySpan<byte> bytes)
    {
        var offset = 0;
        // A frame is cut only once more than its header is buffered, so a bare header (even of an
        // empty frame) waits for at least one more byte.
        while (bytes.Length - offset > HeaderSize)
        {
            var frameSize = HeaderSize + BinaryPrimitives.ReadUInt16BigEndian(bytes[offset..]);
            if (bytes.Length - offset < frameSize) break;
            onMessage(ReceivedMessageBuilder.OnReceivedMessage(bytes.Slice(offset, frameSize)));
            offset += frameSize;
        }

        return offset;
    }

    private void Keep(ReadOnlySpan<byte> tail)
    {
        if (tail.Length > accumulator.Length) Grow(tail.Length);
        tail.CopyTo(accumulator);
        pending = tail.Length;
    }

    private void Grow(int needed)
    {
        var grown = new byte[Math.Min(MaxAccumulatorSize, Math.Max(needed, accumulator.Length * 2))];
        accumulator.AsSpan(0, pending).CopyTo(grown);
        accumulator = grown;
    }
}
