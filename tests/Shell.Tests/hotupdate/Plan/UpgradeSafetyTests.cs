/*
 * Feeds the updater harmful or inconsistent downloads and checks that the device keeps its old
 * state and can still update afterwards. The first class runs whole launches: a test publishes one
 * bad item, runs, checks the dialog and the log, and then usually publishes a good archive and
 * launches again. The dialog tells how far the step got: refusals while downloading or unpacking
 * end in the reload dialog, failures while applying the file list in the upgrade-failed dialog.
 * The second class calls the unpacker directly with small limits, using zips built in memory, some
 * with forged size fields.
 */
using System.IO.Compression;
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.HotUpdate.Plan;

/// <summary>
/// Steps that must not leave the device worse off: archives that inflate without bound, oversized
/// signature and version files, lists that do not reach their version, a file the device lacks.
/// </summary>
public sealed class UpgradeSafetyTests : IAsyncLifetime
{
    private const string OldGame = "print('one')";
    private UpdateFixture f = null!;

    public async Task InitializeAsync()
    {
        f = await UpdateFixture.StartAsync();
        // The version exists only in the packaged content, while the script lies in the data
        // directory. A version.txt found in the data directory later was therefore written by a
        // step.
        f.Packaged("version.txt", "1.0.0");
        f.Data("lua/game.lua", OldGame);
        f.VersionList("1.0.0\n1.0.1\n");
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    private string ArchivePath => Path.Combine(f.DownloadFolder, "1.0.0-1.0.1.zip");

    /// <summary>
    /// Publishes a sound archive in place of the refused one: the next launch converges. After the
    /// update-failed dialog its button has deleted the data directory first.
    /// </summary>
    private void AssertNextLaunchConverges(string why, bool afterUpgradeFailedDialog = false)
    {
        // With the data directory gone, the local version is the packaged 1.0.0 again, so the same
        // step runs from a known start.
        if (afterUpgradeFailedDialog) Directory.Delete(f.DataPath, recursive: true);
        // Publishing again replaces what the test served before, such as a list that went on to
        // 1.0.2 or one past its cap.
        f.VersionList("1.0.0\n1.0.1\n");
        f.Archive("1.0.0", "1.0.1", new PatchArchiveBuilder().New("lua/big.lua", "fixed").New("version.txt", "1.0.1").Build());
        f.NextLaunch();
        f.Run();
        Assert.True(f.Restarted, why + ": " + string.Join(", ", f.Launch.Calls));
        Assert.Equal("1.0.1", f.DataText("version.txt"));
        Assert.Equal("fixed", f.DataText("lua/big.lua"));
    }

    private void AssertNothingApplied(string why)
    {
        Assert.False(f.Restarted, why);
        // Null means that the data directory has no version of its own, so the packaged 1.0.0
        // still counts and the step will be tried again.
        Assert.Null(f.DataText("version.txt"));
        Assert.Null(f.DataText("lua/big.lua"));
        Assert.Equal(OldGame, f.DataText("lua/game.lua"));
        Assert.Empty(f.FilesBesideDevice());
    }

    [Fact]
    public void An_entry_that_inflates_far_beyond_its_compressed_size_is_refused_before_anything_is_applied()
    {
        // Deflate shrinks zeros by about 1000 to 1, so these 3 MiB take only a few KiB in the
        // archive, far past the allowed 200 to 1. The entry and its list line are added
        // separately.
        var bomb = new PatchArchiveBuilder().Entry("lua/big.lua", new byte[3 << 20]).Line("new|lua/big.lua").New("version.txt", "1.0.1").Build();
        f.Archive("1.0.0", "1.0.1", bomb);
        using var log = new CapturedLog();

        f.Run();

        // The refusal comes before the file list is applied, so the data directory is intact and
        // the next launch needs no deletion first.
        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "'lua/big.lua' inflates to more than 200 times"), string.Join("\n", log.Entries.Select(e => e.Message)));
        AssertNothingApplied("ratio");
        Assert.False(File.Exists(ArchivePath), "a refused archive is downloaded afresh, not reused");
        // The trailing slash has to go first: the directory name of "a/b/" is "a/b", while that of
        // "a/b" is "a", the parent whose folders are searched here.
        Assert.DoesNotContain(Directory.GetDirectories(Path.GetDirectoryName(f.DownloadFolder.TrimEnd('/'))!), d => d.EndsWith(".patch", StringComparison.Ordinal));
        AssertNextLaunchConverges("ratio");
    }

    [Fact]
    public void A_signed_archive_that_is_no_zip_ends_in_the_reload_dialog_and_is_dropped()
    {
        // The bytes are published with a matching signature, so the failure comes from unpacking
        // and not from the signature check.
        f.Archive("1.0.0", "1.0.1", Encoding.ASCII.GetBytes(UpgradeSafetyTests.Noise(5000, 3)));
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "could not be unpacked"));
        Assert.False(File.Exists(ArchivePath));
        AssertNothingApplied("not a zip");
        AssertNextLaunchConverges("not a zip");
    }

    [Fact]
    public void An_archive_past_the_configured_step_limit_is_refused_naming_the_entry_and_the_limit()
    {
        // The limit must be set before Run. The good archive published at the end is tiny, so it
        // fits even while this limit applies.
        AppConst.Profile.Set(ContentSafetySettings.MaxUnpackedBytesKey, "100000");
        // The first 60,000 bytes fit under 100,000; the second entry brings the sum to 120,000, so
        // the refusal names lua/big.lua. By then lua/a.lua may have been unpacked, but it must not
        // reach the data directory.
        var archive = new PatchArchiveBuilder().New("lua/a.lua", Noise(60_000, 1)).New("lua/big.lua", Noise(60_000, 2)).New("version.txt", "1.0.1").Build();
        f.Archive("1.0.0", "1.0.1", archive);
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "more than 100000 bytes at its entry 'lua/big.lua'"));
        Assert.Null(f.DataText("lua/a.lua"));
        AssertNothingApplied("total");
        AssertNextLaunchConverges("total");
    }

    [Fact]
    public void A_signature_served_without_a_length_is_read_no_further_than_its_cap()
    {
        var archive = new PatchArchiveBuilder().New("lua/big.lua", "x").New("version.txt", "1.0.1").Build();
        // Added to the server directly, so that the test can supply its own signature file beside
        // the archive.
        f.Cdn.Add(UpdateFixture.PatchPath("1.0.0-1.0.1.zip"), archive);
        var signature = f.Cdn.Add(UpdateFixture.PatchPath("1.0.0-1.0.1.zip") + ArchiveSignature.Suffix, new byte[8 << 20]);
        // Without a Content-Length the client can't refuse the 8 MiB up front; it has to count the
        // bytes as they arrive.
        signature.Chunked = true;
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "is longer than 4 KiB, which no signature is"));
        Assert.False(File.Exists(ArchivePath + ArchiveSignature.Suffix));
        AssertNothingApplied("signature");
        AssertNextLaunchConverges("signature");
    }

    [Fact]
    public void A_version_list_past_its_cap_ends_in_the_reload_dialog_naming_the_file()
    {
        // The 200,000 lines come to about 2 MB, roughly twice the cap of 1 MiB. They take the
        // place of the list published during setup.
        var list = f.Cdn.Add(UpdateFixture.PatchPath("version.manifest"), Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 200_000).Select(i => $"1.0.{i}\n"))));
        list.Chunked = true;
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "version.manifest is longer than 1 MiB"));
        // The same warning as for a list that can't be fetched: an oversized list is treated as no
        // answer.
        Assert.True(log.Contains(LogLevel.Warning, "热更新服务器无响应"));
    }

    [Fact]
    public void A_file_list_past_its_cap_fails_the_step()
    {
        // About 2.4 MB of text. It varies enough to pass the unpacker's ratio limit, so the cap is
        // met only when the list is read, which is why the upgrade-failed dialog appears instead
        // of the reload dialog.
        var lines = string.Join("\n", Enumerable.Range(0, 80_000).Select(i => $"del|lua/removed/file{i}.lua"));
        f.Archive("1.0.0", "1.0.1", new PatchArchiveBuilder().Line(lines).New("version.txt", "1.0.1").Build());
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.showUpgradeFailedDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "longer than 1 MiB, which no file list is"));
        AssertNothingApplied("list");
        AssertNextLaunchConverges("list", afterUpgradeFailedDialog: true);
    }

    /// <summary>
    /// First steps that apply without leaving 1.0.1 in version.txt: it is never written, holds
    /// 1.0.9, or is deleted.
    /// </summary>
    public static TheoryData<string, PatchArchiveBuilder> StepsThatMissTheirVersion => new()
    {
        { "an empty list", new PatchArchiveBuilder() },
        { "no version line", new PatchArchiveBuilder().New("lua/news.lua", "return 1") },
        { "a version line with another version", new PatchArchiveBuilder().New("version.txt", "1.0.9") },
        { "a version line that deletes it", new PatchArchiveBuilder().New("lua/news.lua", "return 1").Del("version.txt") },
    };

    [Theory]
    [MemberData(nameof(StepsThatMissTheirVersion))]
    public void A_step_that_does_not_reach_its_version_fails_and_the_walk_stops(string why, PatchArchiveBuilder first)
    {
        f.VersionList("1.0.0\n1.0.1\n1.0.2\n");
        f.Archive("1.0.0", "1.0.1", first.Build());
        // The second step is valid and available, so a walk that wrongly went on would request it
        // and show up in the server's records.
        f.Archive("1.0.1", "1.0.2", new PatchArchiveBuilder().New("version.txt", "1.0.2").Build());
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.showUpgradeFailedDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "error patch fileName: update.manifest of 1.0.0-1.0.1.zip"), why);
        Assert.DoesNotContain(f.Cdn.Requests, r => r.Name.Contains("1.0.1-1.0.2", StringComparison.Ordinal));
        Assert.False(f.Restarted, why);
        // A restart could be scheduled for a later frame, so some more frames run before it is
        // ruled out.
        f.Host.RunFrames(20);
        Assert.False(f.Restarted, why);
        AssertNextLaunchConverges(why, afterUpgradeFailedDialog: true);
    }

    [Fact]
    public void A_mod_line_for_a_file_the_device_does_not_have_fails_the_step_instead_of_advancing_the_version()
    {
        // The file is neither packaged nor in the data directory, so the delta has no basis. The
        // version line comes after it and must not be applied, or the device would claim 1.0.1
        // without the file.
        f.Archive("1.0.0", "1.0.1", new PatchArchiveBuilder()
            .Mod("lua/nowhere.lua", "old", "new")
            .New("version.txt", "1.0.1")
            .Build());
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.showUpgradeFailedDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Warning, "当前文件不存在，mod模式，有问题了！prevVersionFile = "));
        Assert.True(log.Contains(LogLevel.Error, "error patch fileName: mod|lua"));
        Assert.Null(f.DataText("version.txt"));
        Assert.Null(f.DataText("lua/nowhere.lua"));
    }

    /// <summary>Bytes that hardly compress, so an archive of them stays under every ratio.</summary>
    internal static string Noise(int length, int seed)
    {
        // A fixed seed gives the same text on each run, and different seeds keep entries from
        // being copies of each other.
        var random = new Random(seed);
        var chars = new char[length];
        // One of 26 letters carries about 4.7 bits of a byte's 8, so compression gains less than 2
        // to 1. The letters are ASCII, so the length in characters is also the length in bytes.
        for (var i = 0; i < length; i++) chars[i] = (char)('a' + random.Next(26));
        return new string(chars);
    }
}

/// <summary>The unpacker's limits count what it inflates, whatever the archive's headers declare.</summary>
public sealed class SafeArchiveExtractorLimitTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The ratio counts only once more than 1 MiB has been inflated: 900,000 zeros pass although
    /// they compress far better than 200 to 1, while 2 MiB of them are refused. The total is
    /// 4,194,304 bytes.
    /// </summary>
    private static readonly UnpackLimits Limits = new(MaxTotalBytes: 4 << 20, MaxRatio: 200, RatioFreeBytes: 1 << 20);

    /// <summary>
    /// The 5 MiB case expects the ratio message, not the total: the ratio is already broken soon
    /// after 1 MiB, long before 4 MiB are reached.
    /// </summary>
    public static TheoryData<string, int, bool, string?> Cases => new()
    {
        // name, bytes of zeros, lie about the size in the headers, the refusal expected (null: unpacks)
        { "a small entry of zeros, any ratio", 900_000, false, null },
        { "a large entry of zeros", 2 << 20, false, "inflates to more than 200 times" },
        { "a large entry of zeros whose headers claim 10 bytes", 2 << 20, true, "" },
        { "past the total", 5 << 20, false, "inflates to more than 200 times" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Entries_are_checked_on_the_inflated_bytes(string why, int zeros, bool lie, string? refusal)
    {
        var archive = folder.Write("a.zip", Zip("big.bin", new byte[zeros], lie));
        var target = folder.File("out");

        var failure = Record.Exception(() => SafeArchiveExtractor.Extract(archive, target, Limits));

        if (refusal is null)
        {
            Assert.Null(failure);
            Assert.Equal(zeros, new FileInfo(Path.Combine(target, "big.bin")).Length);
            return;
        }

        var written = Path.Combine(target, "big.bin");
        if (lie && failure is null)
        {
            // The reader stops at the length the headers declare: the bomb never inflates.
            Assert.True(new FileInfo(written).Length <= 10, why);
            return;
        }

        // The refusal may come from the limits or from the zip reader, which throws
        // InvalidDataException for data it finds inconsistent.
        Assert.True(failure is UnpackLimitException or InvalidDataException, why + ": " + failure);
        Assert.Contains(refusal, failure!.Message);
        // A partly written file may remain, but it must be shorter than the full content, which
        // shows that inflating stopped early.
        Assert.True(!File.Exists(written) || new FileInfo(written).Length < zeros, why);
    }

    [Fact]
    public void The_total_counts_every_entry()
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Four entries of 1 MiB fill the total exactly and are allowed; the first byte of the
            // fifth, part4.bin, exceeds it. They are stored uncompressed, so the ratio is 1 and
            // can't be what fails.
            for (var i = 0; i < 5; i++)
            {
                using var entry = zip.CreateEntry($"part{i}.bin", CompressionLevel.NoCompression).Open();
                entry.Write(Encoding.ASCII.GetBytes(UpgradeSafetyTests.Noise(1 << 20, i)));
            }
        }

        var archive = folder.Write("parts.zip", buffer.ToArray());

        var failure = Assert.Throws<UnpackLimitException>(() => SafeArchiveExtractor.Extract(archive, folder.File("out"), Limits));
        Assert.Contains("more than 4194304 bytes at its entry 'part4.bin'", failure.Message);
    }

    private static byte[] Zip(string name, byte[] content, bool lie)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open();
            entry.Write(content);
        }

        // The bytes are taken only after the archive is disposed, because disposing it writes the
        // central directory.
        var bytes = buffer.ToArray();
        if (lie) ClaimUncompressedSize(bytes, 10);
        return bytes;
    }

    // Rewrites the uncompressed size in the local header and the central directory record.
    private static void ClaimUncompressedSize(byte[] zip, uint size)
    {
        // Looks for the record signatures at each byte offset instead of parsing the archive. The
        // 30 bytes are the fixed part of a local header and also cover the furthest field written,
        // which ends at offset 28.
        for (var i = 0; i + 30 <= zip.Length; i++)
        {
            var signature = BitConverter.ToUInt32(zip, i);
            if (signature == 0x04034b50) BitConverter.TryWriteBytes(zip.AsSpan(i + 22, 4), size);
            else if (signature == 0x02014b50) BitConverter.TryWriteBytes(zip.AsSpan(i + 24, 4), size);
        }
    }
}
