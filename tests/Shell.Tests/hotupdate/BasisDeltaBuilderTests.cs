/*
 * Checks BasisDeltaBuilder by making a delta from an old and a new file, applying it to the old
 * one and requiring the new bytes back. Pairs supplies the edits, each with a size limit added up
 * from the cost of the commands it should need. Further tests cover a source file that changes
 * during the build, an output that cannot seek, and short repeated phrases judged by their
 * deflated size. With and Splice make the edited files as new arrays, so the same basis can serve
 * many cases.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate;

public class BasisDeltaBuilderTests
{
    // Metadata (42 bytes) and the data header of the last literal run.
    private const int Overhead = 42 + 9;
    /// <summary>
    /// Cost in bytes of one copy command, however long the stretch it copies.
    /// </summary>
    private const int Copy = 17;
    /// <summary>
    /// Cost of the header before a run of literal bytes. The bytes themselves are counted on top.
    /// </summary>
    private const int Data = 9;

    /// <summary>Pairs of (old, new) with the largest delta that byte-exact matching may need: the new bytes and a few commands.</summary>
    public static TheoryData<string, byte[], byte[], int> Pairs()
    {
        var basis = DeltaFixture.Random(1 << 20, 21);
        var large = DeltaFixture.Random((1 << 20) + 4096, 31);
        // The limits follow the commands an edit needs. One changed byte takes a copy, a literal
        // and a second copy: 51 + 2 * 17 + 9 + 1 = 95 bytes for a file of 1,048,576. A deletion
        // needs just the copies on either side of the gap, 51 + 34 = 85, and a moved block one
        // copy for each of its three stretches.
        var data = new TheoryData<string, byte[], byte[], int>
        {
            { "identical", basis, basis, Overhead + Copy },
            { "one byte changed", basis, With(basis, b => b[300_000] ^= 0xFF), Overhead + 2 * Copy + Data + 1 },
            { "overwritten run keeps the distance", basis, Splice(basis, 400_000, 3000, DeltaFixture.Random(3000, 22)), Overhead + 2 * Copy + Data + 3000 },
            { "insertion", basis, Splice(basis, 500_000, 0, DeltaFixture.Random(100, 23)), Overhead + 2 * Copy + Data + 100 },
            { "deletion", basis, Splice(basis, 500_000, 777, []), Overhead + 2 * Copy },
            { "moved block", basis, [.. basis[600_000..700_000], .. basis[..600_000], .. basis[700_000..]], Overhead + 3 * Copy },
            { "prepended and appended", basis, [.. DeltaFixture.Random(5000, 24), .. basis, .. DeltaFixture.Random(7000, 25)], Overhead + Copy + Data + 12_000 },
            { "truncated", basis, basis[..700_001], Overhead + Copy },
            { "empty old file", [], DeltaFixture.Random(10_000, 26), Overhead + 10_000 },
            { "empty new file", basis, [], 42 },
            { "both empty", [], [], 42 },
            // Two copies of five random bytes deflate smaller than the ten bytes as literals.
            { "shorter than a block", basis[..10], [.. basis[..5], 7, .. basis[5..10]], Overhead + 2 * Copy + Data + 1 },
            { "unrelated", basis[..100_000], DeltaFixture.Random(100_000, 27), Overhead + 100_000 },
            { "repetitive content shifted", new byte[300_000], Splice(new byte[300_000], 1234, 0, [1, 2, 3]), Overhead + 2 * Copy + Data + 3 },
            { "edit at the last byte", basis, With(basis, b => b[^1] ^= 1), Overhead + Copy + 1 },
            { "insertion into a file too large for the cost-aware parse", large, Splice(large, 700_000, 0, DeltaFixture.Random(100, 30)), Overhead + 2 * Copy + Data + 100 },
        };
        return data;
    }

    /// <summary>
    /// The rows carry arrays of a megabyte, so xunit is kept from listing them as separate cases
    /// during discovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs), DisableDiscoveryEnumeration = true)]
    public void The_delta_rebuilds_the_new_file_with_about_its_new_bytes(string name, byte[] basis, byte[] newFile, int maximumDeltaLength)
    {
        var delta = DeltaFixture.DeltaFromBasis(basis, newFile);
        var (verified, output) = DeltaFixture.Apply(basis, delta);

        // The flag and the bytes are checked apart: first that applying the delta verified its
        // result, then that this result is the new file.
        Assert.True(verified, name);
        Assert.Equal(newFile, output);
        Assert.True(delta.Length <= maximumDeltaLength, $"{name}: delta of {delta.Length} bytes, expected at most {maximumDeltaLength}");
        // The same pair read from files through memory maps (empty files included) gives the same delta.
        using var folder = new TempFolder();
        using var fromFiles = new MemoryStream();
        new BasisDeltaBuilder().Build(folder.Write("old.bin", basis), folder.Write("new.bin", newFile), fromFiles);
        Assert.Equal(delta, fromFiles.ToArray());
    }

    [Fact]
    public void A_file_rewritten_while_its_delta_is_made_is_refused()
    {
        using var folder = new TempFolder();
        var basis = DeltaFixture.Random(200_000, 33);
        var oldFile = folder.Write("old.bin", basis);
        var newFile = folder.Write("new.bin", Splice(basis, 1000, 0, [1, 2, 3]));
        // The scan reports its end before the delta is finished: the old file grows just then.
        var growOldFile = new OnFirstReport(() => File.AppendAllText(oldFile, "more"));

        // The callback fires once, on the first progress report, and makes the old file 4 bytes
        // longer than it was when the build began.
        var error = Assert.Throws<IOException>(() => new BasisDeltaBuilder().Build(oldFile, newFile, new MemoryStream(), growOldFile));

        Assert.Contains("changed while the delta was made", error.Message);
    }

    /// <summary>
    /// Sizes are compared after deflating. A copy command of 17 bytes saves little or nothing on a
    /// phrase of 12 to 24 bytes, so its gain shows only once the delta is compressed.
    /// </summary>
    [Fact]
    public void Inserted_script_lines_made_of_old_phrases_travel_smaller_than_as_literals()
    {
        var random = new Random(32);
        string[] words = ["local", "function", "return", "end", "if", "then", "self", "nil", "player", "tween", "panel", "reward"];
        // Makes a line of 3 to 7 words, as the upper bound of Next is excluded.
        string Line() => string.Join(' ', Enumerable.Range(0, random.Next(3, 8)).Select(_ => words[random.Next(words.Length)]));
        var lines = Enumerable.Range(0, 300).Select(_ => Line()).ToArray();
        var basis = Encoding.UTF8.GetBytes(string.Join('\n', lines) + '\n');
        // Phrases of 12 to 24 bytes from all over the old file, too short for the scan's own copies.
        var inserted = Enumerable.Range(0, 16).SelectMany(_ => basis.AsSpan(random.Next(basis.Length - 24), random.Next(12, 25)).ToArray().Append((byte)' ')).ToArray();
        var at = Encoding.UTF8.GetByteCount(string.Join('\n', lines[..150]) + '\n');
        var newFile = Splice(basis, at, 0, inserted);

        var delta = DeltaFixture.DeltaFromBasis(basis, newFile);

        var (verified, output) = DeltaFixture.Apply(basis, delta);
        Assert.True(verified);
        Assert.Equal(newFile, output);
        // The yardstick is a delta put together by hand: copy everything before the insertion,
        // carry the insertion as one literal, then copy the rest.
        var asLiterals = DeltaFixture.RawDelta(SHA1.HashData(newFile), DeltaFixture.Copy(0, at), DeltaFixture.Data(inserted.Length, inserted), DeltaFixture.Copy(at, basis.Length - at));
        Assert.True(Deflated(delta) < Deflated(asLiterals), $"deflated {Deflated(delta)} bytes, the insertion as one literal {Deflated(asLiterals)}");
    }

    [Fact]
    public void A_delta_stream_that_cannot_seek_gets_the_digest_first()
    {
        var basis = DeltaFixture.Random(50_000, 28);
        var newFile = Splice(basis, 20_000, 10, DeltaFixture.Random(40, 29));
        using var output = new MemoryStream();

        // With no way back to the start of the output, the digest has to be known before the first
        // command is written.
        new BasisDeltaBuilder().Build(new MemoryStream(basis), new MemoryStream(newFile), new ForwardOnlyStream(output));

        var (verified, rebuilt) = DeltaFixture.Apply(basis, output.ToArray());
        Assert.True(verified);
        Assert.Equal(newFile, rebuilt);
    }

    private static long Deflated(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The inner using ends the deflate stream before the length is read, because its last
        // block is written on disposal. leaveOpen keeps the output usable afterwards.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(bytes);
        return output.Length;
    }

    private static byte[] With(byte[] source, Action<byte[]> edit)
    {
        // Edits a copy, since the rows of Pairs share one basis array and a change in place would
        // spoil the others.
        var copy = (byte[])source.Clone();
        edit(copy);
        return copy;
    }

    /// <summary>
    /// Replaces a number of bytes at a position with others: 1, 2, 3, 4 with 2 removed at 1 and a 9
    /// put in gives 1, 9, 4. Removing 0 is a plain insertion, and an empty insert a plain deletion.
    /// The removed range must lie inside the source, or the slice throws.
    /// </summary>
    private static byte[] Splice(byte[] source, int at, int remove, byte[] insert) => [.. source[..at], .. insert, .. source[(at + remove)..]];

    private sealed class OnFirstReport(Action action) : IProgressReporter
    {
        private Action? pending = action;

        public void ReportProgress(string operation, long currentPosition, long total)
        {
            // The action is dropped after its first run, so later reports do nothing.
            pending?.Invoke();
            pending = null;
        }
    }

    /// <summary>
    /// Passes writes and flushes on and throws for the rest, so a builder that asked for the
    /// length, the position or a seek would fail the test at that call.
    /// </summary>
    private sealed class ForwardOnlyStream(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
