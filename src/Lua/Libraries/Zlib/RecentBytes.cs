namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>
/// The last bytes of a stream, up to a limit: a ring that starts small and grows only as far as the
/// stream needs, so that many small streams cost little.
/// </summary>
internal sealed class RecentBytes(int limit)
{
    private byte[] ring = new byte[Math.Min(4096, limit)];
    private int start;

    /// <summary>The bytes the ring takes up.</summary>
    public int Capacity => ring.Length;

    /// <summary>How many bytes are kept.</summary>
    public int Length { get; private set; }

    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.Length >= limit)
        {
            Grow(limit);
            data[^limit..].CopyTo(ring);
            start = 0;
            Length = limit;
            return;
        }
        Grow(Math.Min(limit, Length + data.Length));
        int end = (start + Length) % ring.Length;
        int first = Math.Min(data.Length, ring.Length - end);
        data[..first].CopyTo(ring.AsSpan(end));
        data[first..].CopyTo(ring);
        int overflow = Math.Max(0, Length + data.Length - ring.Length);
        start = (start + overflow) % ring.Length;
        Length = Math.Min(ring.Length, Length + data.Length);
    }

    /// <summary>Hands the last <paramref name="count"/> bytes (at most <see cref="Length"/>) to <paramref name="consume"/>, in order, in up to two pieces.</summary>
    public void Last(int count, Action<ReadOnlyMemory<byte>> consume)
    {
        int from = (start + Length - count) % ring.Length;
        int first = Math.Min(count, ring.Length - from);
        consume(ring.AsMemory(from, first));
        consume(ring.AsMemory(0, count - first));
    }

    private void Grow(int needed)
    {
        if (needed <= ring.Length) return;
        int size = Math.Min(limit, Math.Max(needed, ring.Length * 2));
        var larger = new byte[size];
        int first = Math.Min(Length, ring.Length - start);
        ring.AsSpan(start, first).CopyTo(larger);
        ring.AsSpan(0, Length - first).CopyTo(larger.AsSpan(first));
        ring = larger;
        start = 0;
    }
}
