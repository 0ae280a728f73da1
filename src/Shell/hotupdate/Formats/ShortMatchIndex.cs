using System.Buffers.Binary;
using System.Numerics;

namespace LuaFramework;

/// <summary>
/// Every position of a small old file chained by its first four bytes, newest first, for finding short
/// matches (a few words of a script) that the block index of the scan is too coarse to see.
/// </summary>
internal sealed class ShortMatchIndex
{
    public const int KeyLength = 4;

    // Text repeats its words often; the walk stops after this many earlier positions of the same key.
    private const int MaximumChainSteps = 256;

    private readonly ReadOnlyMemory<byte> oldBytes;
    private readonly int[] heads;
    private readonly int[] previous;
    private readonly int shift;

    public ShortMatchIndex(ReadOnlyMemory<byte> oldBytes)
    {
        this.oldBytes = oldBytes;
        var old = oldBytes.Span;
        var bits = Math.Clamp(BitOperations.Log2((uint)Math.Max(1, old.Length)) + 1, 8, 20);
        shift = 32 - bits;
        heads = new int[1 << bits];
        Array.Fill(heads, -1);
        previous = new int[Math.Max(0, old.Length - KeyLength + 1)];
        for (var position = 0; position < previous.Length; position++)
        {
            ref var head = ref heads[Slot(old, position)];
            previous[position] = head;
            head = position;
        }
    }

    /// <summary>
    /// The longest stretch of the old file equal to <paramref name="target"/> from <paramref name="position"/>,
    /// at most <paramref name="limit"/> bytes long: its start in the old file and its length (0 when none).
    /// </summary>
    public (int Start, int Length) LongestMatch(ReadOnlySpan<byte> target, int position, int limit)
    {
        if (limit < KeyLength || position + KeyLength > target.Length) return (0, 0);
        var key = BinaryPrimitives.ReadUInt32LittleEndian(target[position..]);
        var wanted = target.Slice(position, limit);
        var old = oldBytes.Span;
        var (bestStart, bestLength) = (0, 0);
        var steps = 0;
        for (var candidate = heads[(int)(key * 0x9E3779B1u >> shift)]; candidate >= 0 && steps < MaximumChainSteps; candidate = previous[candidate], steps++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(old[candidate..]) != key) continue;
            var length = old[candidate..].CommonPrefixLength(wanted);
            if (length <= bestLength) continue;
            (bestStart, bestLength) = (candidate, length);
            if (length == limit) break;
        }

        return (bestStart, bestLength);
    }

    /// <summary>
    /// Where else the old file holds the <paramref name="length"/> bytes at <paramref name="start"/> at an
    /// offset whose bits above the lowest eight are <paramref name="page"/>, or -1.
    /// </summary>
    public int FindOnPage(int start, int length, long page)
    {
        var old = oldBytes.Span;
        if (length < KeyLength) return -1;
        var wanted = old.Slice(start, length);
        var steps = 0;
        for (var candidate = heads[Slot(old, start)]; candidate >= 0 && steps < MaximumChainSteps; candidate = previous[candidate], steps++)
        {
            if (candidate >> 8 == page && candidate + length <= old.Length && old.Slice(candidate, length).SequenceEqual(wanted)) return candidate;
        }

        return -1;
    }

    private int Slot(ReadOnlySpan<byte> data, int position) => (int)(BinaryPrimitives.ReadUInt32LittleEndian(data[position..]) * 0x9E3779B1u >> shift);
}
