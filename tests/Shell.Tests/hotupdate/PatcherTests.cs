/*
 * Exercises delta patching and atomic file replacement on real files, plus one in-memory run
 * against an output that fills up. Most tests build a delta from OldContent to NewContent, place
 * the inputs in a TempFolder, call Patcher or AtomicFile, then compare bytes and the remaining
 * file names. A failed verification is a false return, while a missing or unreadable delta raises.
 * The file tests each use their own folder; the shared content arrays must stay unmodified, so
 * tests that need damage change a copy.
 */
using System.Security.Cryptography;
using LuaFramework;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Shell.Tests.HotUpdate;

public class PatcherTests
{
    private static readonly byte[] OldContent = DeltaFixture.Random(300_000, 31);
    /// <summary>
    /// Replaces 500 bytes of the old content with the 6 bytes of "edited", giving 299,506 bytes.
    /// Data after the edit therefore sits 494 bytes earlier than in the basis, and copies must read
    /// from shifted offsets.
    /// </summary>
    private static readonly byte[] NewContent = [.. OldContent.AsSpan(0, 100_000), .. "edited"u8, .. OldContent.AsSpan(100_500)];

    [Fact]
    public void PatchDeltaFile_writes_the_verified_new_file()
    {
        using var folder = new TempFolder();
        var basis = folder.Write("old.bin", OldContent);
        var delta = folder.Write("old.bin.delta", DeltaFixture.Delta(OldContent, NewContent));
        var output = folder.File("out.bin");

        Assert.True(Patcher.PatchDeltaFile(basis, delta, output));
        Assert.Equal(NewContent, File.ReadAllBytes(output));
        Assert.Equal(OldContent, File.ReadAllBytes(basis));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("longer than the result")]
    public void PatchDeltaFile_leaves_exactly_the_new_file_whatever_the_output_held(string before)
    {
        using var folder = new TempFolder();
        var basis = folder.Write("old.bin", OldContent);
        var delta = folder.Write("old.bin.delta", DeltaFixture.Delta(OldContent, NewContent));
        var output = before switch
        {
            "empty" => folder.Write("out.bin", []),
            _ => folder.Write("out.bin", DeltaFixture.Random(NewContent.Length + 70_000, 33)),
        };

        Assert.True(Patcher.PatchDeltaFile(basis, delta, output));
        Assert.Equal(NewContent, File.ReadAllBytes(output));
    }

    [Fact]
    public void PatchDeltaFile_returns_false_on_a_digest_mismatch_and_leaves_the_output_as_written()
    {
        using var folder = new TempFolder();
        var basis = folder.Write("old.bin", OldContent);
        // The basis changed since the delta was made: same length, one byte different.
        var delta = folder.Write("old.bin.delta", DeltaFixture.Delta(OldContent, NewContent));
        // Flipping one bit at index 10 keeps the basis length, so the delta still applies to the
        // end and only the digest can reveal the difference.
        File.WriteAllBytes(basis, [.. OldContent[..10], (byte)(OldContent[10] ^ 1), .. OldContent[11..]]);
        var output = folder.File("out.bin");

        Assert.False(Patcher.PatchDeltaFile(basis, delta, output));
        // The full length shows that the rejected result stays in the output file: a caller that
        // gets false must not use what is there.
        Assert.Equal(NewContent.Length, new FileInfo(output).Length);
    }

    [Fact]
    public void A_newer_version_fails_before_anything_beyond_the_empty_output_is_written()
    {
        using var folder = new TempFolder();
        var basis = folder.Write("old.bin", OldContent);
        var good = DeltaFixture.Delta(OldContent, NewContent);
        good[9] = 0x02;
        var delta = folder.Write("old.bin.delta", good);
        // The output holds three bytes beforehand, so the final length of 0 proves that it was
        // emptied even though the delta was then refused.
        var output = folder.Write("out.bin", [1, 2, 3]);

        var exception = Assert.Throws<CorruptFileFormatException>(() => Patcher.PatchDeltaFile(basis, delta, output));

        Assert.Contains("newer file format", exception.Message);
        Assert.Equal(0, new FileInfo(output).Length);
    }

    [Fact]
    public void PatchInPlace_replaces_the_file_and_leaves_no_temporary_file()
    {
        using var folder = new TempFolder();
        var target = folder.Write("data/a.bundle", OldContent);
        var delta = folder.Write("unpack/a.bundle.delta", DeltaFixture.Delta(OldContent, NewContent));

        Assert.True(Patcher.PatchInPlace(target, delta));
        Assert.Equal(NewContent, File.ReadAllBytes(target));
        // The delta is still listed: PatchInPlace does not consume it, so removing it is left to
        // the caller.
        Assert.Equal(["data/a.bundle", "unpack/a.bundle.delta"], folder.Files());
    }

    [Fact]
    public void PatchInPlace_keeps_the_old_file_byte_for_byte_when_verification_fails()
    {
        using var folder = new TempFolder();
        var wrongHash = SHA1.HashData(NewContent);
        // The expected hash is off by one bit and the delta rebuilds other content anyway, so the
        // patch fails at verification rather than while reading the format.
        wrongHash[0] ^= 1;
        var target = folder.Write("data/a.bundle", OldContent);
        var delta = folder.Write("a.bundle.delta", DeltaFixture.RawDelta(wrongHash, DeltaFixture.Copy(0, 1000)));

        Assert.False(Patcher.PatchInPlace(target, delta));
        Assert.Equal(OldContent, File.ReadAllBytes(target));
        Assert.Equal(["a.bundle.delta", "data/a.bundle"], folder.Files());
    }

    [Fact]
    public void PatchInPlace_with_a_missing_delta_raises_and_keeps_the_file()
    {
        using var folder = new TempFolder();
        var target = folder.Write("a.bundle", OldContent);

        // File only builds a path and creates nothing, so the delta really is absent.
        Assert.Throws<FileNotFoundException>(() => Patcher.PatchInPlace(target, folder.File("missing.delta")));
        Assert.Equal(OldContent, File.ReadAllBytes(target));
    }

    [Fact]
    public void MoveOver_replaces_a_file_from_another_folder_and_removes_the_source()
    {
        using var folder = new TempFolder();
        var target = folder.Write("data/a.bundle", OldContent);
        var source = folder.Write("cache/patch.delta/x1", NewContent);

        AtomicFile.MoveOver(source, target);

        Assert.Equal(NewContent, File.ReadAllBytes(target));
        Assert.Equal(["data/a.bundle"], folder.Files());
    }

    [Fact]
    public void RemoveLeftovers_deletes_only_the_temporary_files_a_crash_left()
    {
        using var folder = new TempFolder();
        var target = folder.Write("data/lua/a.bundle", OldContent[..10]);
        File.WriteAllBytes(AtomicFile.TemporaryPathFor(target), [1]);
        // No data/version.txt exists here, so a leftover must be removed even when its target is
        // absent. The other leftover lies in a subfolder, which makes the search recursive.
        File.WriteAllBytes(AtomicFile.TemporaryPathFor(folder.File("data/version.txt")), [2]);
        // These two names end in .tmp but were not made by TemporaryPathFor, so matching on that
        // extension alone would delete files that belong to someone else.
        folder.Write("data/.hidden.tmp", [3]);
        folder.Write("data/notes.tmp", [4]);

        Assert.Equal(2, AtomicFile.RemoveLeftovers(folder.File("data")));
        Assert.Equal(["data/.hidden.tmp", "data/lua/a.bundle", "data/notes.tmp"], folder.Files());
    }

    [Fact]
    public void A_write_that_fails_midway_raises_its_own_error_and_nothing_is_written_after_it()
    {
        // Several blocks of output, so the write fails while the hasher still works on the block before.
        var oldFile = DeltaFixture.Random(9 * 1024 * 1024, 32);
        var newFile = (byte[])oldFile.Clone();
        // The edit lies beyond the 3 MiB (3,145,728 byte) capacity, so the write fails while the
        // output still matches the old file.
        newFile[5_000_000] ^= 1;
        var delta = DeltaFixture.DeltaFromBasis(oldFile, newFile);
        using var output = new FullDiskStream(capacity: 3 * 1024 * 1024);

        var error = Assert.Throws<IOException>(() => DeltaApplier.Apply(new MemoryStream(oldFile), new DeltaReader(new MemoryStream(delta)), output));

        // Comparing the message shows that the stream's own error reaches the caller, not another
        // IOException raised while the work is being stopped.
        Assert.Equal(FullDiskStream.Message, error.Message);
        Assert.Equal(0, output.WritesAfterFailure);
        Assert.True(output.Length <= 3 * 1024 * 1024);
    }

    /// <summary>A seekable output that refuses every write past its capacity, as a full disk does.</summary>
    private sealed class FullDiskStream(long capacity) : MemoryStream
    {
        public const string Message = "No space left on device";
        private bool failed;

        public int WritesAfterFailure { get; private set; }

        /// <summary>
        /// Forwards to the array overload so that both kinds of write meet the same capacity check
        /// and counter.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Counted before the capacity check, so the write that first fails is not included:
            // one refused write leaves 0, and another attempt makes it 1.
            if (failed) WritesAfterFailure++;
            // A write that ends exactly at the capacity is accepted. One that would cross it is
            // refused whole, with no partial bytes stored, so the length stays within the limit.
            if (Position + count > capacity)
            {
                failed = true;
                throw new IOException(Message);
            }

            base.Write(buffer, offset, count);
        }
    }
}
