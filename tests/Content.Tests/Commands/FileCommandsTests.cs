/*
 * Runs the signature, delta and patch commands against real files and compares the bytes they
 * leave behind. A delta can be made from a signature of the old file or from the old file itself,
 * and patch then needs that same old file to rebuild the new one. The tests share two static byte
 * arrays and write them into a temp folder of their own. The failure cases also check that a
 * refused command leaves the folder as it was.
 */
namespace Tarnvale.Content.Tests.Commands;

public class FileCommandsTests
{
    /// <summary>
    /// Fixed seeds give the same bytes on each run, which the size limits on the deltas below rely
    /// on. Random data also has no repeats that could make a delta smaller by luck.
    /// </summary>
    private static readonly byte[] OldContent = Random(3_000_000, 1);
    /// <summary>
    /// Two edits to the old content: at offset 1,000,000 the 8 bytes of "inserted" take the place
    /// of 100 old ones, and 20,000 unrelated bytes follow at the end. Everything after the first
    /// edit shifts by 92 bytes, so matches must be found at offsets that are not chunk aligned.
    /// </summary>
    private static readonly byte[] NewContent = [.. OldContent.AsSpan(0, 1_000_000), .. "inserted"u8, .. OldContent.AsSpan(1_000_100), .. Random(20_000, 2)];

    [Fact]
    public void Signature_delta_and_patch_rebuild_the_new_file()
    {
        using var folder = new TempFolder();
        var oldFile = folder.Write("old.bin", OldContent);
        var newFile = folder.Write("new.bin", NewContent);

        var signature = ContentCli.Run("signature", oldFile, folder.File("sig/old.sig"));
        // Only the signature stands in for the old file here, so unchanged data is recognised by
        // whole chunks.
        var delta = ContentCli.Run("delta", folder.File("sig/old.sig"), newFile, folder.File("old.delta"));
        var patch = ContentCli.Run("patch", oldFile, folder.File("old.delta"), folder.File("out/new.bin"));

        Assert.Equal((0, 0, 0), (signature.ExitCode, delta.ExitCode, patch.ExitCode));
        Assert.Equal(NewContent, File.ReadAllBytes(folder.File("out/new.bin")));
        // The 20,000 appended bytes cannot be copied from the old file, which sets the lower
        // limit. The room above it covers the changed chunk around the first edit and the format's
        // own data.
        Assert.InRange(new FileInfo(folder.File("old.delta")).Length, 20_000, 30_000);
        Assert.Contains("verified", patch.Output);
    }

    [Fact]
    public void A_delta_from_the_old_file_holds_little_more_than_the_new_bytes()
    {
        using var folder = new TempFolder();
        var oldFile = folder.Write("old.bin", OldContent);
        var newFile = folder.Write("new.bin", NewContent);

        // The first argument is the old file, not a signature, so a match can run right up to the
        // edited byte instead of stopping at a chunk border.
        var delta = ContentCli.Run("delta", oldFile, newFile, folder.File("old.delta"));
        var patch = ContentCli.Run("patch", oldFile, folder.File("old.delta"), folder.File("out.bin"));

        Assert.Equal((0, 0), (delta.ExitCode, patch.ExitCode));
        Assert.Equal(NewContent, File.ReadAllBytes(folder.File("out.bin")));
        // 8 inserted and 20,000 appended bytes, against about a chunk per edit through a signature.
        Assert.InRange(new FileInfo(folder.File("old.delta")).Length, 20_008, 20_008 + 200);
    }

    [Fact]
    public void Patch_can_replace_the_old_file_in_place()
    {
        using var folder = new TempFolder();
        var oldFile = folder.Write("old.bin", OldContent);
        var newFile = folder.Write("new.bin", NewContent);
        ContentCli.Run("signature", oldFile, folder.File("old.sig"), "--chunk-size", "512");
        ContentCli.Run("delta", folder.File("old.sig"), newFile, folder.File("old.delta"));

        // The basis and the output are the same path. Copy commands read from the basis until the
        // end, so overwriting it while patching would feed later copies with wrong bytes.
        var patch = ContentCli.Run("patch", oldFile, folder.File("old.delta"), oldFile);

        Assert.Equal(0, patch.ExitCode);
        Assert.Equal(NewContent, File.ReadAllBytes(oldFile));
    }

    [Fact]
    public void Patching_the_wrong_basis_fails_and_leaves_the_output_unchanged()
    {
        using var folder = new TempFolder();
        var oldFile = folder.Write("old.bin", OldContent);
        var newFile = folder.Write("new.bin", NewContent);
        var output = folder.Write("out.bin", "keep me"u8.ToArray());
        ContentCli.Run("signature", oldFile, folder.File("old.sig"));
        ContentCli.Run("delta", folder.File("old.sig"), newFile, folder.File("old.delta"));
        // The array is shared by the other tests, so the change is made on a copy.
        var otherBasis = (byte[])OldContent.Clone();
        // Flipping one bit keeps the length the same, so the mismatch can only be noticed from the
        // content.
        otherBasis[5] ^= 1;
        folder.Write("other.bin", otherBasis);

        var patch = ContentCli.Run("patch", folder.File("other.bin"), folder.File("old.delta"), output);

        Assert.Equal(1, patch.ExitCode);
        Assert.Contains("is not the file the delta was made from", patch.Output);
        Assert.Equal("keep me"u8.ToArray(), File.ReadAllBytes(output));
        // The six are old.bin, new.bin, out.bin, old.sig, old.delta and other.bin; a temporary
        // file left by the failed patch would be a seventh.
        Assert.Equal(6, Directory.GetFiles(folder.Path).Length);
    }

    public static TheoryData<string, string[], string> Failures() => new()
    {
        { "missing old file", ["signature", "{dir}/nope.bin", "{dir}/x.sig"], "The old file '{dir}/nope.bin' does not exist." },
        { "folder as input", ["signature", "{dir}", "{dir}/x.sig"], "is a folder" },
        { "output is the input", ["signature", "{dir}/old.bin", "{dir}/old.bin"], "is also an input" },
        { "chunk size too small", ["signature", "{dir}/old.bin", "{dir}/x.sig", "--chunk-size", "10"], "--chunk-size must be between 128 and 31744." },
        { "garbage signature", ["delta", "{dir}/garbage.sig", "{dir}/old.bin", "{dir}/x.delta"], "The signature file appears to be corrupt." },
        { "garbage delta", ["patch", "{dir}/old.bin", "{dir}/garbage.bin", "{dir}/x.out"], "The delta file appears to be corrupt." },
        { "truncated delta", ["patch", "{dir}/old.bin", "{dir}/truncated.delta", "{dir}/x.out"], "is cut off" },
        { "unknown command", ["frobnicate"], "Unknown command 'frobnicate'" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_input_gives_a_clear_error_and_writes_nothing(string name, string[] arguments, string message)
    {
        using var folder = new TempFolder();
        var oldFile = folder.Write("old.bin", OldContent[..100_000]);
        folder.Write("garbage.bin", Random(1000, 3));
        // The signature magic makes BASIS a signature; a wrong end of metadata makes it a corrupt one.
        folder.Write("garbage.sig", [.. "OCTOSIG\u0001\u0004SHA1\u0007Adler32<<<"u8, .. Random(1000, 3)]);
        // Three bytes are put in at offset 50,000, between two halves that can be copied, so the
        // delta has a copy, a literal and a final copy.
        folder.Write("new.bin", [.. OldContent[..50_000], 1, 2, 3, .. OldContent[50_000..100_000]]);
        ContentCli.Run("signature", oldFile, folder.File("old.sig"));
        ContentCli.Run("delta", folder.File("old.sig"), folder.File("new.bin"), folder.File("good.delta"));
        var good = File.ReadAllBytes(folder.File("good.delta"));
        // Cut inside the last command (the literal insertion sits in the middle, so the tail is a copy).
        folder.Write("truncated.delta", good[..^5]);
        // Taken after all inputs are made, so that any name added by the command under test shows
        // up in the comparison at the end. The names are sorted because GetFiles promises no
        // order.
        var before = Directory.GetFiles(folder.Path).Order().ToArray();

        var result = ContentCli.Run([.. arguments.Select(a => a.Replace("{dir}", folder.Path))]);

        Assert.True(result.ExitCode != 0, name);
        Assert.Contains(message.Replace("{dir}", folder.Path), result.Output);
        Assert.Equal(before, Directory.GetFiles(folder.Path).Order().ToArray());
    }

    /// <summary>
    /// The method shares its name with System.Random, but after new a type is expected, so the call
    /// inside creates the library's generator.
    /// </summary>
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
