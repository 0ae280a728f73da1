/*
 * Runs the whole signature, delta and apply chain on pairs of old and new files. Each pair from
 * Pairs carries a size limit, because a delta that sent the entire new file as data would still
 * rebuild it correctly. With and Splice derive the new files from the old ones. Other chunk sizes
 * are checked for correctness only, and the last test checks the signature records themselves.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate;

public class DeltaRoundTripTests
{
    private const int Chunk = SignatureBuilder.DefaultChunkSize;

    /// <summary>Pairs of (old, new) with the largest delta a good diff should need for them.</summary>
    public static TheoryData<string, byte[], byte[], int> Pairs()
    {
        var basis = DeltaFixture.Random(1 << 20, 1);
        var data = new TheoryData<string, byte[], byte[], int>();
        // Leaves room for the 42-byte header and a few command bytes; each row adds what its
        // change should cost.
        const int overhead = 64;

        data.Add("identical", basis, basis, overhead + 17);
        // Matching works on whole chunks, so one changed byte costs about a chunk of literal data,
        // plus the commands around it.
        data.Add("one byte changed", basis, With(basis, b => b[300_000] ^= 0xFF), overhead + 2 * Chunk);
        data.Add("scattered edits", basis, With(basis, b => { for (var i = 1; i < 10; i++) b[i * 100_003] ^= 0x5A; }), overhead + 10 * 2 * Chunk);
        data.Add("insertion", basis, Splice(basis, 500_000, 0, DeltaFixture.Random(100, 2)), overhead + 2 * Chunk + 100);
        data.Add("deletion", basis, Splice(basis, 500_000, 777, []), overhead + 2 * Chunk);
        data.Add("appended block", basis, [.. basis, .. DeltaFixture.Random(50_000, 3)], overhead + 50_000 + 64);
        data.Add("prepended block", basis, [.. DeltaFixture.Random(5000, 4), .. basis], overhead + 5000 + 64);
        // The cut can leave a tail shorter than a chunk that matches no record, so up to one chunk
        // may go as data.
        data.Add("truncated", basis, basis[..700_001], overhead + Chunk);
        // The old file ends in a short chunk that the new file keeps before new bytes.
        var shortTail = DeltaFixture.Random(Chunk * 10 + 100, 5);
        // The limit is 3,128 bytes. Sending the old 100-byte tail as data would take at least 42 +
        // 17 + 9 + 3,100 = 3,168, so the short chunk has to be matched in mid-file.
        data.Add("short last chunk kept before an append", shortTail, [.. shortTail, .. DeltaFixture.Random(3000, 6)], overhead + 3000 + 64);
        data.Add("empty old file", [], DeltaFixture.Random(10_000, 7), overhead + 10_000 + 16);
        data.Add("empty new file", basis, [], overhead);
        data.Add("both empty", [], [], overhead);
        data.Add("smaller than a chunk, same", basis[..100], basis[..100], overhead + 17);
        data.Add("smaller than a chunk, changed", basis[..100], With(basis[..100], b => b[50] ^= 1), overhead + 100 + 16);
        data.Add("unrelated", basis[..100_000], DeltaFixture.Random(100_000, 8), overhead + 100_000 + 64);
        var zeros = new byte[300_000];
        // The old file's full chunks are all alike here, so many records share one checksum and
        // hash; the delta must still stay within about three chunks.
        data.Add("repetitive content shifted", zeros, Splice(zeros, 1234, 0, [1, 2, 3]), overhead + 3 * Chunk);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs), DisableDiscoveryEnumeration = true)]
    public void Delta_rebuilds_the_new_file_and_stays_small(string name, byte[] basis, byte[] newFile, int maximumDeltaLength)
    {
        var delta = DeltaFixture.Delta(basis, newFile);
        var (verified, output) = DeltaFixture.Apply(basis, delta);

        Assert.True(verified, name);
        Assert.Equal(newFile, output);
        Assert.True(delta.Length <= maximumDeltaLength, $"{name}: delta of {delta.Length} bytes, expected at most {maximumDeltaLength}");
    }

    [Theory]
    [InlineData(SignatureBuilder.MinimumChunkSize)]
    [InlineData(1000)]
    [InlineData(SignatureBuilder.MaximumChunkSize)]
    public void Other_chunk_sizes_round_trip(int chunkSize)
    {
        var basis = DeltaFixture.Random(200_000, 11);
        // Changes byte 10, then replaces 10 bytes with 33, so the new file has 200,023 bytes and
        // its later content no longer lines up with the old chunks.
        var newFile = Splice(With(basis, b => b[10] ^= 1), 150_000, 10, DeltaFixture.Random(33, 12));

        var (verified, output) = DeltaFixture.Apply(basis, DeltaFixture.Delta(basis, newFile, chunkSize));

        Assert.True(verified);
        Assert.Equal(newFile, output);
    }

    [Fact]
    public void Signature_of_a_file_has_one_record_per_chunk_with_running_offsets()
    {
        var basis = DeltaFixture.Random(Chunk * 3 + 5, 13);
        var signature = new SignatureReader(new MemoryStream(DeltaFixture.Signature(basis))).ReadSignature();

        Assert.Equal([0L, Chunk, 2L * Chunk, 3L * Chunk], signature.Chunks.Select(c => c.StartOffset));
        // The last record covers only the 5 remaining bytes, and its hash below is taken over
        // those alone, without padding.
        Assert.Equal([(short)Chunk, (short)Chunk, (short)Chunk, (short)5], signature.Chunks.Select(c => c.Length));
        Assert.Equal(Adler32RollingChecksum.Calculate(basis.AsSpan(Chunk, Chunk)), signature.Chunks[1].RollingChecksum);
        Assert.Equal(System.Security.Cryptography.SHA1.HashData(basis.AsSpan(3 * Chunk)), signature.Chunks[3].Hash);
    }

    private static byte[] With(byte[] source, Action<byte[]> edit)
    {
        // Edits a copy, because rows share the same basis array.
        var copy = (byte[])source.Clone();
        edit(copy);
        return copy;
    }

    /// <summary>
    /// Takes out the given number of bytes at a position and puts the new ones there; zero removed
    /// is a pure insertion, an empty insert a pure deletion. Position plus removed bytes must not
    /// exceed the source length, or AsSpan throws.
    /// </summary>
    private static byte[] Splice(byte[] source, int at, int remove, byte[] insert) =>
        [.. source.AsSpan(0, at), .. insert, .. source.AsSpan(at + remove)];
}
