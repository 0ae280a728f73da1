/*
 * Pins down how a delta is read and applied, command by command, mostly with hand-made deltas from
 * DeltaFixture. Two outcomes are kept apart: a well-formed delta whose result has the wrong digest
 * makes the apply return false, while a malformed one throws. The small Basis serves the
 * single-command and hostile cases; LargeBasis and MixedDelta serve outputs that span many
 * internal blocks. HostileDeltas feeds two theories, one applying in memory and one patching a
 * real file that must stay as it was.
 */
using System.Security.Cryptography;
using LuaFramework;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Shell.Tests.HotUpdate;

public class DeltaFormatTests
{
    /// <summary>
    /// Several hostile cases depend on this length of 10,000, both in their offsets and in the
    /// expected message text.
    /// </summary>
    private static readonly byte[] Basis = DeltaFixture.Random(10_000, 21);

    [Fact]
    public void A_delta_without_commands_gives_an_empty_output_that_verifies_only_against_the_empty_digest()
    {
        var (verified, output) = DeltaFixture.Apply(Basis, DeltaFixture.RawDelta(SHA1.HashData([])));
        Assert.True(verified);
        Assert.Empty(output);
        // The digest here is that of a single zero byte, so an empty output has to fail against
        // it.
        Assert.False(DeltaFixture.Apply(Basis, DeltaFixture.RawDelta(SHA1.HashData([0]))).Verified);
    }

    [Fact]
    public void Commands_copy_data_zero_length_copies_and_unknown_bytes_replay_as_the_format_says()
    {
        // 50 copied bytes, 3 literal ones and 10 more from the very end of the basis make 63. The
        // zero-length copy and the unknown byte 0x42 must add nothing and must not stop the
        // replay.
        byte[] expected = [.. Basis.AsSpan(100, 50), 9, 8, 7, .. Basis.AsSpan(9_990, 10)];
        var delta = DeltaFixture.RawDelta(
            SHA1.HashData(expected),
            DeltaFixture.Copy(100, 50),
            DeltaFixture.Copy(5, 0),
            [0x42],
            DeltaFixture.Data(3, [9, 8, 7]),
            DeltaFixture.Copy(9_990, 10));

        var (verified, output) = DeltaFixture.Apply(Basis, delta);
        Assert.True(verified);
        Assert.Equal(expected, output);
    }

    [Fact]
    public void A_digest_differing_in_its_last_byte_fails_verification_and_logs_why()
    {
        using var log = new CapturedLog();
        byte[] expected = Basis[..500];
        var hash = SHA1.HashData(expected);
        // Flipping one bit of the last byte catches a comparison that stops short of the full
        // digest.
        hash[^1] ^= 1;

        var (verified, output) = DeltaFixture.Apply(Basis, DeltaFixture.RawDelta(hash, DeltaFixture.Copy(0, 500)));

        Assert.False(verified);
        // The output is complete even though verification failed, so a caller must look at the
        // result before using what was written.
        Assert.Equal(expected, output);
        Assert.True(log.Contains(LogLevel.Error, DeltaApplier.VerificationFailedMessage));
    }

    [Fact]
    public void Skipping_verification_accepts_a_wrong_digest()
    {
        var delta = DeltaFixture.RawDelta(new byte[20], DeltaFixture.Copy(0, 10));
        using var output = new MemoryStream();

        // Calls the applier directly because DeltaFixture.Apply does not expose skipVerification.
        Assert.True(DeltaApplier.Apply(new MemoryStream(Basis), new DeltaReader(new MemoryStream(delta)), output, skipVerification: true));
        Assert.Equal(Basis[..10], output.ToArray());
    }

    [Fact]
    public void Large_data_commands_stream_in_pieces()
    {
        // Two full pieces and a remainder of 17 bytes, so the payload cannot pass through in one
        // piece and the last piece is a partial one.
        var payload = DeltaFixture.Random(BinaryFormat.StreamPieceSize * 2 + 17, 22);
        var (verified, output) = DeltaFixture.Apply(Basis, DeltaFixture.RawDelta(SHA1.HashData(payload), DeltaFixture.Data(payload.Length, payload)));

        Assert.True(verified);
        Assert.Equal(payload, output);
    }

    /// <summary>Output lengths around the applier's 128 KiB blocks and its ring of one stream piece, and past several laps of it.</summary>
    public static TheoryData<int> OutputLengths() =>
    [
        1, 128 * 1024 - 1, 128 * 1024, 128 * 1024 + 1,
        BinaryFormat.StreamPieceSize - 1, BinaryFormat.StreamPieceSize, BinaryFormat.StreamPieceSize + 1,
        3 * BinaryFormat.StreamPieceSize + 12_345,
    ];

    [Theory]
    [MemberData(nameof(OutputLengths))]
    public void Copies_and_data_of_any_total_length_rebuild_the_file_and_verify_its_digest(int length)
    {
        // The length doubles as the seed, so each case has its own fixed mix of commands.
        var (delta, expected) = MixedDelta(length, seed: length);

        var (verified, output) = DeltaFixture.Apply(LargeBasis, delta);
        Assert.True(verified);
        Assert.Equal(expected, output);

        var wrongDigest = (byte[])delta.Clone();
        // Finds the digest inside the header by its value; offset 19 is the last of its 20 bytes.
        // Only the digest changes, so the same output must now fail verification.
        wrongDigest[wrongDigest.AsSpan().IndexOf(SHA1.HashData(expected)) + 19] ^= 1;
        (verified, output) = DeltaFixture.Apply(LargeBasis, wrongDigest);
        Assert.False(verified);
        Assert.Equal(expected, output);
    }

    [Fact]
    public void A_copy_outside_the_basis_after_many_blocks_fails_and_the_apply_returns()
    {
        var (good, _) = MixedDelta(2 * BinaryFormat.StreamPieceSize + 5, seed: 23);
        // The copy asks for 11 bytes where 10 are left, one too many. It follows more than two
        // pieces of valid output, so the error arises when the applier is well under way and must
        // still come out as an exception rather than a hang.
        var delta = (byte[])[.. good, .. DeltaFixture.Copy(LargeBasis.Length - 10, 11)];

        var exception = Assert.Throws<CorruptFileFormatException>(() => DeltaFixture.Apply(LargeBasis, delta));

        Assert.Contains($"basis file has {LargeBasis.Length} bytes", exception.Message);
    }

    /// <summary>
    /// At 5 MiB it is far larger than the biggest piece MixedDelta draws, which keeps the range for
    /// a random start positive.
    /// </summary>
    private static readonly byte[] LargeBasis = DeltaFixture.Random(5 * 1024 * 1024, 24);

    /// <summary>A delta of alternating copies from <see cref="LargeBasis"/> and literal data of uneven sizes, and the file it makes.</summary>
    private static (byte[] Delta, byte[] Expected) MixedDelta(int length, int seed)
    {
        var random = new Random(seed);
        var expected = new List<byte>(length);
        var commands = new List<byte[]>();
        while (expected.Count < length)
        {
            // Pieces run from 1 to 299,999 bytes, and the last is cut to what is left, so the
            // total is exactly the requested length.
            var piece = Math.Min(length - expected.Count, random.Next(1, 300_000));
            // An even count of commands so far means a copy, an odd one means data. The first
            // command is therefore a copy, and a length of 1 gives a single one-byte copy.
            if (commands.Count % 2 == 0)
            {
                var start = random.Next(LargeBasis.Length - piece);
                commands.Add(DeltaFixture.Copy(start, piece));
                expected.AddRange(LargeBasis.AsSpan(start, piece));
            }
            else
            {
                var data = DeltaFixture.Random(piece, random.Next());
                commands.Add(DeltaFixture.Data(piece, data));
                expected.AddRange(data);
            }
        }

        var bytes = expected.ToArray();
        return (DeltaFixture.RawDelta(SHA1.HashData(bytes), [.. commands]), bytes);
    }

    [Fact]
    public void The_reader_reports_progress_before_each_command()
    {
        var delta = DeltaFixture.RawDelta(new byte[20], DeltaFixture.Copy(0, 1), DeltaFixture.Data(1, [1]));
        var progress = new RecordingProgress();

        new DeltaReader(new MemoryStream(delta), progress).Apply(new NullSink());

        // The copy takes 17 bytes and the data command 10, so with the 42-byte header the delta
        // has 69. The reports stand at 42 and 59, the start of each command.
        Assert.Equal([("Applying delta", delta.Length - 27L, (long)delta.Length), ("Applying delta", delta.Length - 10L, (long)delta.Length)], progress.Reports);
    }

    /// <summary>
    /// Each row holds a case name, the delta, the exact exception type and a part of its message.
    /// Rows either damage the header or append one bad command to a valid one.
    /// </summary>
    public static TheoryData<string, byte[], Type, string> HostileDeltas()
    {
        var good = DeltaFixture.RawDelta(new byte[20]);
        // Drops the three-byte ">>>" marker, so a row can put something else in its place.
        var header = good[..^3];
        return new TheoryData<string, byte[], Type, string>
        {
            { "wrong magic", [.. "OCTODELTX"u8, .. good[9..]], typeof(CorruptFileFormatException), "The delta file appears to be corrupt." },
            { "empty file", [], typeof(CorruptFileFormatException), "The delta file appears to be corrupt." },
            { "version 2", [.. "OCTODELTA"u8, 0x02, .. good[10..]], typeof(CorruptFileFormatException), "The delta file uses a newer file format than this program can handle." },
            { "unknown hash algorithm", [.. "OCTODELTA"u8, 0x01, 3, .. "MD5"u8, 16, 0, 0, 0, .. new byte[16], .. ">>>"u8], typeof(CompatibilityException), "'MD5'" },
            { "absurd name length", [.. "OCTODELTA"u8, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0x07], typeof(CorruptFileFormatException), "metadata string" },
            { "absurd hash length", [.. "OCTODELTA"u8, 0x01, 4, .. "SHA1"u8, 0xFF, 0xFF, 0xFF, 0x7F], typeof(CorruptFileFormatException), "hash is 2147483647 bytes" },
            { "missing end marker", [.. header, .. "<<<"u8], typeof(CorruptFileFormatException), "end-of-metadata" },
            { "cut inside the metadata", good[..20], typeof(CorruptFileFormatException), "ends inside its metadata" },
            { "absurd data length", [.. good, .. DeltaFixture.Data(long.MaxValue, [1, 2, 3])], typeof(CorruptFileFormatException), "claims 9223372036854775807 bytes" },
            { "negative data length", [.. good, .. DeltaFixture.Data(-5, [1, 2, 3])], typeof(CorruptFileFormatException), "claims -5 bytes" },
            { "data cut short", [.. good, .. DeltaFixture.Data(10, [1, 2, 3])], typeof(CorruptFileFormatException), "only 3 remain" },
            { "copy operands cut short", [.. good, .. DeltaFixture.Copy(0, 10)[..12]], typeof(CorruptFileFormatException), "cut off" },
            { "copy past the end of the basis", [.. good, .. DeltaFixture.Copy(9_000, 2_000)], typeof(CorruptFileFormatException), "basis file has 10000 bytes" },
            { "copy starting past the basis", [.. good, .. DeltaFixture.Copy(20_000, 1)], typeof(CorruptFileFormatException), "not the one the delta was made from" },
            { "copy of absurd length", [.. good, .. DeltaFixture.Copy(1, long.MaxValue)], typeof(CorruptFileFormatException), "basis file has 10000 bytes" },
            { "negative copy start", [.. good, .. DeltaFixture.Copy(-1, 10)], typeof(CorruptFileFormatException), "negative" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileDeltas), DisableDiscoveryEnumeration = true)]
    public void Hostile_deltas_fail_with_a_clear_error(string name, byte[] delta, Type error, string message)
    {
        var exception = Assert.ThrowsAny<Exception>(() => DeltaFixture.Apply(Basis, delta));

        // ThrowsAny accepts any exception, so the exact type is compared here, with the case name
        // and full exception shown on a mismatch.
        Assert.True(exception.GetType() == error, $"{name}: {exception}");
        Assert.Contains(message, exception.Message);
    }

    [Theory]
    [MemberData(nameof(HostileDeltas), DisableDiscoveryEnumeration = true)]
    public void Hostile_deltas_leave_the_patched_file_untouched(string name, byte[] delta, Type error, string message)
    {
        using var folder = new TempFolder();
        var target = folder.Write("data/lua.bundle", Basis);
        var deltaFile = folder.Write("lua.bundle.delta", delta);

        var exception = Assert.ThrowsAny<Exception>(() => Patcher.PatchInPlace(target, deltaFile));

        Assert.IsType(error, exception);
        Assert.Contains(message, exception.Message);
        Assert.Equal(Basis, File.ReadAllBytes(target));
        // Only the two input files may remain, so a failed patch must not leave a temporary file
        // behind.
        Assert.Equal(["data/lua.bundle", "lua.bundle.delta"], folder.Files());
        Assert.NotNull(name);
    }

    private sealed class RecordingProgress : IProgressReporter
    {
        public List<(string, long, long)> Reports { get; } = new();

        public void ReportProgress(string operation, long currentPosition, long total) => Reports.Add((operation, currentPosition, total));
    }

    /// <summary>
    /// Discards the commands, so the reader's progress can be tested without a basis or an output.
    /// </summary>
    private sealed class NullSink : IDeltaCommandSink
    {
        public void WriteData(ReadOnlySpan<byte> data)
        {
        }

        public void Copy(long start, long length)
        {
        }
    }
}
