/*
 * Launches the packaged build against variants of the published sample and judges each launch by
 * its exit code, its output and the files it leaves. The device folder carries the state from one
 * process to the next, so each test takes a new one. Tests that disturb an update, by a kill, a
 * tampered archive or a corrupt delta, finish in ConvergeAndCompare, which launches undisturbed
 * until the content is current and compares it with a fresh build of the newest version.
 */
using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>The packaged 1.0.0 build updating from nginx, launch after launch, each launch its own process.</summary>
[Collection(SampleCollection.Name)]
public sealed class HotUpdateEndToEndTests(PublishedSample sample)
{
    /// <summary>
    /// Exit codes of the launched process, which must agree with the numbers that program returns.
    /// Restarted means that an update was applied and the launch ended in a restart; UpToDate means
    /// that nothing was left to apply.
    /// </summary>
    private const int Restarted = 10;
    private const int UpToDate = 11;
    private const int ReloadDialog = 12;
    private const int UpgradeFailedDialog = 13;

    [Fact]
    public void The_packaged_build_updates_through_both_steps_and_then_equals_a_fresh_build_of_the_newest()
    {
        var device = sample.NewDevice();

        var first = sample.Launch(device);
        // The first launch applies both steps and ends in a restart, so it takes a second process
        // to report the content as current.
        var second = sample.Launch(device);

        Assert.True(first.ExitCode == Restarted, first.ToString());
        Assert.Contains("content now at 1.0.1", first.Output);
        Assert.Contains("content now at 1.0.2", first.Output);
        Assert.True(second.ExitCode == UpToDate, second.ToString());
        DeviceContent.AssertEquals(sample.Newest, device, sample.Packaged);
        Assert.Empty(DeviceContent.Files(DeviceContent.DownloadFolder(device)));
    }

    [Fact]
    public void A_download_cut_by_a_dying_process_resumes_from_the_partial_file()
    {
        var device = sample.NewDevice();

        var cut = sample.Launch(device, PublishedSample.Good, "--kill-at", "Upgrade test percent = 40");
        var partial = new FileInfo(Path.Combine(DeviceContent.DownloadFolder(device), PublishedSample.FirstStep + ".zxt"));
        // Read before the next launch, which goes on with this file. A missing file counts as 0,
        // because Length would throw; the assertion below then reports it.
        var partialLength = partial.Exists ? partial.Length : 0;
        var resumed = sample.Launch(device);

        Assert.True(cut.WasKilled, cut.ToString());
        Assert.True(partialLength > 0, "the killed download left no partial file");
        Assert.True(resumed.ExitCode == Restarted, resumed.ToString());
        Assert.Contains($"lStartPos={partialLength}", resumed.Output);
        // Status 206 is a partial answer, so the server sent only the rest. With 40000 bytes on
        // disk the request reads "bytes=40000- 206".
        Assert.Contains(sample.Nginx.Requests(), line => line.Contains(PublishedSample.FirstStep + $" bytes={partialLength}- 206", StringComparison.Ordinal));
        ConvergeAndCompare(device);
    }

    /// <summary>
    /// Points of an update where the process dies: log lines of the plan (with an occurrence when the line
    /// repeats), optionally a few milliseconds later so that the kill lands inside the work that follows.
    /// </summary>
    public static TheoryData<string, int, int> KillPoints()
    {
        var points = new TheoryData<string, int, int>
        {
            { "launchDownloadThread", 1, 0 },
            { "Upgrade test totalSize", 1, 0 },
            { "Upgrade test percent = 1", 1, 0 },
            { "Upgrade test percent = 33", 1, 0 },
            { "Upgrade test percent = 66", 1, 0 },
            { "Upgrade test percent = 99", 1, 0 },
            { "Download ok!", 1, 0 },
            { "------------------ patchFile=", 1, 0 },
            { "unzipFileToPath", 1, 0 },
            { "unzipFileToPath", 1, 5 },
            { "unzipFileToPath", 1, 15 },
            { "notifyHotUpdatePackageUnzipOver", 1, 0 },
            { "fileName=mod|" + PublishedSample.BlobBundle, 1, 2 },
            { "fileName=mod|" + PublishedSample.BlobBundle, 1, 8 },
            { "fileName=mod|version.txt", 1, 0 },
            { "热更完成 删除文件", 1, 0 },
            { "content now at 1.0.1", 1, 0 },
            { "fileName=mod|" + PublishedSample.BlobBundle, 2, 3 },
            { "fileName=mod|version.txt", 2, 0 },
            { "热更完成 删除文件", 2, 0 },
            { "热更新检测完成", 1, 0 },
        };
        // Before every line of the first step (12 lines) and of the second (11), and inside every patch.
        for (var line = 1; line <= 23; line++) points.Add("fileName=", line, 0);
        // Takes patches 1, 4, 7, 10, 13 and 16 and kills a millisecond after the line, when the
        // patch may be under way. With the 21 rows of the table and the 23 line kills this makes
        // 50 cases, each needing at least two launches.
        for (var patch = 1; patch <= 16; patch += 3) points.Add("fileName=mod|", patch, 1);
        return points;
    }

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_process_killed_at_any_point_of_an_update_converges_at_the_next_launch(string killAt, int occurrence, int delayMs)
    {
        var device = sample.NewDevice();

        var killed = sample.Launch(device, PublishedSample.Good, "--kill-at", killAt, "--kill-occurrence", occurrence.ToString(), "--kill-delay-ms", delayMs.ToString());

        // Without this check, a kill text that no longer occurs in the log would let the update
        // finish and the test pass without any interruption.
        Assert.True(killed.WasKilled, "the kill point was never reached: " + killed);
        ConvergeAndCompare(device);
    }

    [Theory]
    [InlineData(PublishedSample.TamperedArchive)]
    [InlineData(PublishedSample.WrongSignature)]
    public void A_tampered_archive_or_signature_is_refused_before_anything_changes(string variant)
    {
        var device = sample.NewDevice();

        var refused = sample.Launch(device, variant);

        Assert.True(refused.ExitCode == ReloadDialog, refused.ToString());
        Assert.Contains("is refused", refused.Output);
        Assert.Empty(DeviceContent.Files(DeviceContent.DataDirectory(device)));
        // The refused archive must be gone as well, or the next launch could meet the same bad
        // file instead of downloading a good one.
        Assert.DoesNotContain(DeviceContent.Files(DeviceContent.DownloadFolder(device)), f => f.EndsWith(".zip", StringComparison.Ordinal));
        ConvergeAndCompare(device);
    }

    [Fact]
    public void A_corrupt_delta_shows_the_update_failed_dialog_whose_button_leads_to_a_clean_state_that_updates_again()
    {
        var device = sample.NewDevice();

        // The option makes the launch press the dialog's button too, so the folders checked below
        // show the state after the press and not just after the failed patch.
        var failed = sample.Launch(device, PublishedSample.CorruptDelta, "--press-failed-button");

        Assert.True(failed.ExitCode == UpgradeFailedDialog, failed.ToString());
        Assert.Contains("error patch fileName: mod|" + PublishedSample.BlobBundle, failed.Output);
        Assert.False(Directory.Exists(DeviceContent.DataDirectory(device)), "the dialog's button removes the data directory");
        Assert.DoesNotContain(DeviceContent.Files(DeviceContent.DownloadFolder(device)), f => f.EndsWith(".zip", StringComparison.Ordinal));
        ConvergeAndCompare(device);
    }

    // Launches the device until its content is current (each launch must restart or find it current),
    // then compares it with the fresh build of the newest version.
    private void ConvergeAndCompare(string device)
    {
        var launches = new List<Device.Launch>();
        // Exit codes 10 then 11 end the loop after two launches. Four restarts in a row use up the
        // limit, and the check after the loop fails because the last code is not UpToDate. Any
        // other code fails at once with that launch's output.
        for (var i = 0; i < 4; i++)
        {
            var launch = sample.Launch(device);
            launches.Add(launch);
            Assert.True(launch.ExitCode is Restarted or UpToDate, launch.ToString());
            if (launch.ExitCode == UpToDate) break;
        }

        Assert.Equal(UpToDate, launches[^1].ExitCode);
        DeviceContent.AssertEquals(sample.Newest, device, sample.Packaged);
    }
}
