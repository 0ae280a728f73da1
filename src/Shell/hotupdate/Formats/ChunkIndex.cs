using System.Numerics;
using System.Security.Cryptography;

namespace LuaFramework;

/// <summary>
/// Looks up the chunks of a signature by rolling checksum, then confirms a candidate by its SHA-1 digest.
/// Only chunks of the window length are indexed (all but a short last chunk in a signature this program
/// writes); the lookup is one array read for a checksum that matches nothing, which is the common case
/// while the window rolls over changed bytes.
/// </summary>
internal sealed class ChunkIndex
{
    private readonly long[] starts;
    private readonly int[] lengths;
    private readonly uint[] checksums;
    private readonly byte[] hashes;
    private readonly int[] heads;
    private readonly int[] next;
    private readonly int shift;

    public ChunkIndex(IReadOnlyList<ChunkSignature> chunks, int windowLength)
    {
        WindowLength = windowLength;
        Count = chunks.Count;
        starts = new long[Count];
        lengths = new int[Count];
        checksums = new uint[Count];
        hashes = new byte[Count * BinaryFormat.Sha1HashLength];
        for (var i = 0; i < Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.Hash.Length != BinaryFormat.Sha1HashLength)
                throw new CorruptFileFormatException($"The signature appears to be corrupt: chunk {i} has a {chunk.Hash.Length}-byte hash.");
            starts[i] = chunk.StartOffset;
            lengths[i] = chunk.Length;
            checksums[i] = chunk.RollingChecksum;
            chunk.Hash.CopyTo(hashes, i * BinaryFormat.Sha1HashLength);
        }

        var bits = Math.Max(10, BitOperations.Log2((uint)Math.Max(1, Count)) + 2);
        shift = 32 - bits;
        heads = new int[1 << bits];
        Array.Fill(heads, -1);
        next = new int[Count];
        // Insert from the back so that every chain lists the earliest chunk first.
        for (var i = Count - 1; i >= 0; i--)
        {
            if (lengths[i] != windowLength) continue;
            var bucket = Bucket(checksums[i]);
            next[i] = heads[bucket];
            heads[bucket] = i;
        }
    }

    /// <summary>The window length the index answers for.</summary>
    public int WindowLength { get; }

    /// <summary>Number of chunks in the signature.</summary>
    public int Count { get; }

    public long StartOf(int chunk) => starts[chunk];

    public int LengthOf(int chunk) => lengths[chunk];

    /// <summary>
    /// Returns a chunk whose checksum and digest equal those of <paramref name="window"/> (of the window
    /// length), or -1. <paramref name="preferred"/> wins when it matches, so that an unchanged run of the file
    /// maps to consecutive chunks and merges into one copy.
    /// </summary>
    public int Find(uint checksum, ReadOnlySpan<byte> window, int preferred)
    {
        var candidate = heads[Bucket(checksum)];
        var preferredFits = (uint)preferred < (uint)Count && lengths[preferred] == WindowLength && checksums[preferred] == checksum;
        if (candidate < 0 && !preferredFits) return -1;

        Span<byte> digest = stackalloc byte[BinaryFormat.Sha1HashLength];
        var hashed = false;
        if (preferredFits)
        {
            SHA1.HashData(window, digest);
            hashed = true;
            if (HashEquals(preferred, digest)) return preferred;
        }

        for (; candidate >= 0; candidate = next[candidate])
        {
            if (checksums[candidate] != checksum) continue;
            if (!hashed)
            {
                SHA1.HashData(window, digest);
                hashed = true;
            }

            if (HashEquals(candidate, digest)) return candidate;
        }

        return -1;
    }

    /// <summary>True when <paramref name="data"/> (of the chunk's own length) is the content of <paramref name="chunk"/>.</summary>
    public bool Matches(int chunk, ReadOnlySpan<byte> data)
    {
        if ((uint)chunk >= (uint)Count || data.Length != lengths[chunk]) return false;
        if (Adler32RollingChecksum.Calculate(data) != checksums[chunk]) return false;
        Span<byte> digest = stackalloc byte[BinaryFormat.Sha1HashLength];
        SHA1.HashData(data, digest);
        return HashEquals(chunk, digest);
    }

    /// <summary>True when <paramref name="data"/> (of the chunk's own length) has the chunk's digest; the checksum is not consulted.</summary>
    public bool HashMatches(int chunk, ReadOnlySpan<byte> data)
    {
        if ((uint)chunk >= (uint)Count || data.Length != lengths[chunk]) return false;
        Span<byte> digest = stackalloc byte[BinaryFormat.Sha1HashLength];
        SHA1.HashData(data, digest);
        return HashEquals(chunk, digest);
    }

    private bool HashEquals(int chunk, ReadOnlySpan<byte> digest) =>
        digest.SequenceEqual(hashes.AsSpan(chunk * BinaryFormat.Sha1HashLength, BinaryFormat.Sha1HashLength));

    private int Bucket(uint checksum) => (int)((checksum * 0x9E3779B1u) >> shift);
}
