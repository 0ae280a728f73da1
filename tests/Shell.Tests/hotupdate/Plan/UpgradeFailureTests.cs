/*
 * Runs the update plan from 1.0.0 against archives, signatures and disk limits that should stop
 * it, then checks the dialog, the files on the device and the requests the server saw. Each test
 * publishes its own archive after the shared set-up and calls Run, which returns once the plan
 * restarts or reaches a terminal call. Two tests go on to show that an interrupted or postponed
 * step can still finish. A second class covers the question asked on a carrier network.
 */
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;

namespace Tarnvale.Shell.Tests.HotUpdate.Plan;

/// <summary>Steps that must fail: hostile or broken archives, bad signatures, too little disk. Each leaves the device clean.</summary>
public sealed class UpgradeFailureTests : IAsyncLifetime
{
    private const string OldGame = "print('one')";
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test case, so no case sees
    /// another's device or server.
    /// </summary>
    private UpdateFixture f = null!;

    /// <summary>
    /// The data directory gets a game file but no version.txt. A null version.txt after a run
    /// therefore means the step never reached its last line.
    /// </summary>
    public async Task InitializeAsync()
    {
        f = await UpdateFixture.StartAsync();
        f.Packaged("version.txt", "1.0.0");
        f.Data("lua/game.lua", OldGame);
        f.VersionList("1.0.0\n1.0.1\n");
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    /// <summary>
    /// Where the plan keeps the downloaded step; the signature lies beside it under the same name
    /// plus ArchiveSignature.Suffix.
    /// </summary>
    private string ArchivePath => Path.Combine(f.DownloadFolder, "1.0.0-1.0.1.zip");

    /// <summary>
    /// Each case puts a harmless lua/ok.lua line ahead of the bad part, so a plan that applied
    /// lines before checking them all would leave that file behind. The getter makes new builders
    /// on every read, which matters because the test adds to the one it receives.
    /// </summary>
    public static TheoryData<string, PatchArchiveBuilder> HostileArchives => new()
    {
        { "a manifest path with ..", new PatchArchiveBuilder().New("lua/ok.lua", "fine").Line("new|../../escaped.txt").Entry("../../escaped.txt", [1]) },
        { "a rooted manifest path", new PatchArchiveBuilder().New("lua/ok.lua", "fine").Line("del|/tmp/victim.txt") },
        { "a drive letter", new PatchArchiveBuilder().New("lua/ok.lua", "fine").Line("new|C:\\escaped.txt") },
        { "a mod path with ..", new PatchArchiveBuilder().New("lua/ok.lua", "fine").Line("mod|lua/../../escaped.txt|" + UpdateFixture.Md5("x")) },
        { "an archive entry with ..", new PatchArchiveBuilder().New("lua/ok.lua", "fine").Entry("../../../escaped.txt", [1]) },
        { "an unknown action", new PatchArchiveBuilder().New("lua/ok.lua", "fine").Line("move|lua/game.lua") },
        { "a mod line without its digest", new PatchArchiveBuilder().New("lua/ok.lua", "fine").Line("mod|lua/game.lua") },
    };

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void A_hostile_or_malformed_archive_fails_the_step_before_any_file_changes(string why, PatchArchiveBuilder archive)
    {
        // Archive also publishes a valid signature, so the refusal has to come from the content
        // and not from the signature check.
        f.Archive("1.0.0", "1.0.1", archive.New("version.txt", "1.0.1").Build());

        f.Run();

        // Either dialog is accepted, since the cases may be refused at different stages.
        Assert.True(f.Launch.Calls.Contains(nameof(TestLaunch.showUpgradeFailedDialog)) || f.Launch.Calls.Contains(nameof(TestLaunch.ShowReloadDialog)), why);
        Assert.False(f.Restarted, why);
        Assert.Empty(f.FilesBesideDevice());
        Assert.Null(f.DataText("lua/ok.lua"));
        Assert.Null(f.DataText("version.txt"));
        Assert.Equal(OldGame, f.DataText("lua/game.lua"));
        Assert.False(File.Exists(ArchivePath), "a refused archive must not be reused: " + why);
    }

    [Fact]
    public void A_corrupt_delta_keeps_the_old_file_shows_the_update_failed_dialog_and_drops_the_archive()
    {
        var delta = PatchArchiveBuilder.Delta(Encoding.UTF8.GetBytes(OldGame), Encoding.UTF8.GetBytes("print('two')"));
        // Flips four bits of the third byte from the end. The delta is damaged, while the manifest
        // line below still carries the digest of the intact new text.
        delta[^3] ^= 0x55;
        // Line and Entry are used in place of Mod, which would compute a sound delta itself.
        f.Archive("1.0.0", "1.0.1", new PatchArchiveBuilder()
            .Line("mod|lua/game.lua|" + UpdateFixture.Md5("print('two')"))
            .Entry("lua/game.lua.delta", delta)
            .New("version.txt", "1.0.1")
            .Build());
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.showUpgradeFailedDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "error patch fileName: mod|lua/game.lua|"));
        Assert.Equal(OldGame, f.DataText("lua/game.lua"));
        Assert.Null(f.DataText("version.txt"));
        Assert.False(File.Exists(ArchivePath));
        // The step holds behind the dialog: nothing restarts on its own.
        f.Host.RunFrames(30);
        Assert.False(f.Restarted);
        Assert.DoesNotContain(f.DeviceFiles(), file => file.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each function gets the fixture and the archive bytes, because the keys and the archive exist
    /// only once the test runs. Null means that no signature is published at all.
    /// </summary>
    public static TheoryData<string, Func<UpdateFixture, byte[], byte[]?>> BadSignatures => new()
    {
        { "no signature", (_, _) => null },
        { "a signature of another archive", (fx, _) => UpdateFixture.Sign([1, 2, 3], fx.PrivateKeyPem) },
        { "a signature by another key", (_, archive) => UpdateFixture.Sign(archive, ContentSigningKey.Generate().PrivateKeyPem) },
        { "garbage", (_, _) => Encoding.ASCII.GetBytes("not a signature at all") },
    };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void An_archive_without_a_valid_signature_is_refused_and_removed(string why, Func<UpdateFixture, byte[], byte[]?> signature)
    {
        var archive = new PatchArchiveBuilder().New("lua/evil.lua", "os.execute('rm -rf /')").New("version.txt", "1.0.1").Build();
        // Added to the server directly, as the fixture's Archive would publish a valid signature
        // along with it.
        f.Cdn.Add(UpdateFixture.PatchPath("1.0.0-1.0.1.zip"), archive);
        if (signature(f, archive) is { } bytes) f.Signature("1.0.0", "1.0.1", bytes);

        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.Equal("Update failed, please try again later", f.ProgressText);
        // The refusal must also reach the diagnostics records, once and under the target version.
        Assert.Equal(["fail 1.0.1"], f.Records.Reports);
        Assert.Null(f.DataText("lua/evil.lua"));
        Assert.False(File.Exists(ArchivePath), why);
        Assert.False(File.Exists(ArchivePath + ArchiveSignature.Suffix), why);
    }

    [Fact]
    public void A_tampered_archive_under_a_valid_signature_is_refused()
    {
        var archive = new PatchArchiveBuilder().New("lua/ok.lua", "fine").New("version.txt", "1.0.1").Build();
        // Signed before the change below, so the signature is genuine but belongs to other bytes.
        var signature = UpdateFixture.Sign(archive, f.PrivateKeyPem);
        var tampered = (byte[])archive.Clone();
        // One flipped bit in the middle leaves the length as it was, so a size comparison could
        // not notice the change.
        tampered[tampered.Length / 2] ^= 1;
        f.Cdn.Add(UpdateFixture.PatchPath("1.0.0-1.0.1.zip"), tampered);
        f.Signature("1.0.0", "1.0.1", signature);

        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.Null(f.DataText("lua/ok.lua"));
        Assert.False(File.Exists(ArchivePath));
        // A refused archive is not fetched again and again within one launch.
        Assert.Single(f.Cdn.Requests, r => r.Method == "GET" && r.Name.EndsWith(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public void Too_little_disk_for_the_download_fails_the_step_before_anything_is_fetched()
    {
        f.Archive("1.0.0", "1.0.1", new PatchArchiveBuilder().New("version.txt", "1.0.1").Build());
        // Reports 1024 free bytes for whatever path is asked about; the archive itself is sound
        // and signed.
        f.Upgrade.FreeSpace = _ => 1024;
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "Not enough free disk to download the update"));
        // Only GET requests count here, so asking for the size by another method would not fail
        // the test.
        Assert.DoesNotContain(f.Cdn.Requests, r => r.Method == "GET" && r.Name.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Null(f.DataText("version.txt"));
    }

    [Fact]
    public void Too_little_disk_to_apply_keeps_the_sound_archive_and_changes_nothing()
    {
        // 200,000 equal characters compress to very little, so the archive fits in the margin plus
        // 100,000 bytes while the unpacked file does not.
        var big = new string('x', 200_000);
        f.Archive("1.0.0", "1.0.1", new PatchArchiveBuilder().New("lua/big.lua", big).New("version.txt", "1.0.1").Build());
        // Room for the small compressed archive, not for what it unpacks to.
        f.Upgrade.FreeSpace = _ => DiskSpaceCheck.Margin + 100_000;
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "Not enough free disk to unpack and apply the update"));
        Assert.Null(f.DataText("lua/big.lua"));
        Assert.True(File.Exists(ArchivePath));

        // The next launch makes a new Upgrade, which drops the FreeSpace override, and clears
        // Calls. With the old dialog still listed, the second Run would stop waiting at once.
        f.NextLaunch();
        f.Run();
        Assert.Equal("1.0.1", f.DataText("version.txt"));
        Assert.Equal(big, f.DataText("lua/big.lua"));
    }

    [Fact]
    public void A_step_interrupted_after_some_lines_runs_again_and_converges()
    {
        // The delta is made against the old text, but the device below already holds the new one,
        // so the rerun has to cope with a file that is patched already. version.txt comes last, so
        // an interrupted step still counts as 1.0.0 and is started again.
        var archive = new PatchArchiveBuilder()
            .Mod("lua/game.lua", OldGame, "print('two')")
            .New("lua/news.lua", "return 'news'")
            .Del("lua/old.lua")
            .New("version.txt", "1.0.1")
            .Build();
        f.Archive("1.0.0", "1.0.1", archive);
        // The state a kill after the first two lines leaves: patched, added, but not yet deleted nor versioned.
        f.Data("lua/game.lua", "print('two')");
        f.Data("lua/news.lua", "return 'news'");
        // The one file the interrupted run had not reached; its removal shows that the rerun went
        // on past the finished lines.
        f.Data("lua/old.lua", "old");

        f.Run();

        Assert.True(f.Restarted);
        Assert.Equal("print('two')", f.DataText("lua/game.lua"));
        Assert.Null(f.DataText("lua/old.lua"));
        Assert.Equal("1.0.1", f.DataText("version.txt"));
    }
}

/// <summary>On a carrier network the player is asked first, with the sum of every step's archive.</summary>
public sealed class UpgradeCarrierNetworkTests : IAsyncLifetime
{
    private UpdateFixture f = null!;

    public async Task InitializeAsync() => f = await UpdateFixture.StartAsync(NetworkReachability.ReachableViaCarrierDataNetwork);

    public async Task DisposeAsync() => await f.DisposeAsync();

    [Fact]
    public void The_reminder_shows_the_total_size_of_all_steps_and_nothing_downloads_until_confirmed()
    {
        f.Packaged("version.txt", "1.0.0");
        // Three versions make two steps, 1.0.0 to 1.0.1 and 1.0.1 to 1.0.2, each with its own
        // archive.
        f.VersionList("1.0.0\n1.0.1\n1.0.2\n");
        var first = new PatchArchiveBuilder().New("version.txt", "1.0.1").Build();
        var second = new PatchArchiveBuilder().New("version.txt", "1.0.2").New("lua/a.lua", "a").Build();
        f.Archive("1.0.0", "1.0.1", first);
        f.Archive("1.0.1", "1.0.2", second);

        f.Run();

        // Archives of 300 and 400 bytes would have to be announced as 700, in a single reminder.
        Assert.Equal([$"showHotUpdateRemindDialog({first.Length + second.Length})"], f.Launch.Calls);
        Assert.DoesNotContain(f.Cdn.Requests, r => r.Method == "GET" && r.Name.EndsWith(".zip", StringComparison.Ordinal));

        // The confirm button starts the download.
        f.Launch.StartRoutine(f.Upgrade.DoUpdateResource());
        // Waits on the host directly, because Run would start the plan over and also stop at the
        // reminder still listed in Calls.
        Assert.True(f.Host.RunUntil(() => f.Restarted, 20));
        Assert.Equal("1.0.2", f.DataText("version.txt"));
    }
}
