namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>
/// A read-only stream over chunks pushed in by the caller. A read with nothing pending returns 0
/// and is remembered, so the owner can tell "the decompressor wants more input" from "the
/// decompressor finished without asking".
/// </summary>
internal sealed class ChunkFeedStream : Stream
{
    private readonly Queue<byte[]> chunks = new();
    private int headOffset;

    /// <summary>Bytes pushed but not yet read.</summary>
    public long Pending { get; private set; }

    /// <summary>Set when a read found nothing pending; cleared by the owner.</summary>
    public bool StarvedRead { get; set; }

    public void Push(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        chunks.Enqueue(data.ToArray());
        Pending += data.Length;
    }

    /// <summary>Looks at the first pending bytes without consuming them.</summary>
    public int Peek(Span<byte> destination)
    {
        int copied = 0;
        int offset = headOffset;
        foreach (var chunk in chunks)
        {
            int n = Math.Min(chunk.Length - offset, destination.Length - copied);
            chunk.AsSpan(offset, n).CopyTo(destination[copied..]);
            copied += n;
            offset = 0;
            if (copied == destination.Length) break;
        }
        return copied;
    }

    public override int Read(Span<byte> buffer)
    {
        if (chunks.Count == 0)
        {
            StarvedRead = true;
            return 0;
        }
        int copied = 0;
        while (copied < buffer.Length && chunks.Count > 0)
        {
            var head = chunks.Peek();
            int n = Math.Min(head.Length - headOffset, buffer.Length - copied);
            head.AsSpan(headOffset, n).CopyTo(buffer[copied..]);
            copied += n;
            headOffset += n;
            if (headOffset == head.Length)
            {
                chunks.Dequeue();
                headOffset = 0;
            }
        }
        Pending -= copied;
        return copied;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
