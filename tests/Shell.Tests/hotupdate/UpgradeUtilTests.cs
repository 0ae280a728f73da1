/*
 * Exercises UpgradeUtil's archive download against a local TestWebServer and judges it by three
 * records: the files left in a temporary folder, the requests the server saw, and the numbers
 * passed to the callbacks. A typical test publishes Archive under Name, may leave a partial file
 * or set a fault on the served file, then calls Download, which runs the blocking transfer on its
 * own thread and returns what the callbacks collected. Files and faults have to be in place before
 * Download starts. xUnit builds a new instance for each test, so server, folder and request list
 * start empty.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Shell.Tests.HotUpdate;

public sealed class UpgradeUtilTests : IAsyncLifetime
{
    private const string Name = "1.0.0-1.0.1.zip";
    /// <summary>
    /// Shared by the tests and never written to. Its length is repeated as a literal in the
    /// expected Content-Range text and the GetFileSize cases, and the cut points (50,000, 70,000,
    /// 100,000) must stay below it.
    /// </summary>
    private static readonly byte[] Archive = DeltaFixture.Random(200_000, 41);
    private readonly TempFolder folder = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before it runs the test method, so tests can
    /// use it without a null check.
    /// </summary>
    private TestWebServer cdn = null!;

    public async Task InitializeAsync() => cdn = await TestWebServer.StartAsync();

    public async Task DisposeAsync()
    {
        await cdn.DisposeAsync();
        folder.Dispose();
    }

    private string ArchivePath => folder.File(Name);

    /// <summary>
    /// The suffix follows the whole archive name, extension included. Tests that seed a partial
    /// file build the same name, so the download finds it as its own.
    /// </summary>
    private string PartialPath => folder.File(Name + UpgradeUtil.PartialSuffix);

    [Fact]
    public void A_fresh_download_arrives_with_rising_percentages_and_the_total()
    {
        cdn.Add(Name, Archive);

        var run = Download();

        Assert.Equal(Archive, File.ReadAllBytes(ArchivePath));
        Assert.False(File.Exists(PartialPath));
        // Single also proves that the total is reported once, not once per chunk.
        Assert.Equal(Archive.Length, run.Totals.Single());
        Assert.Equal(100, run.Percents[^1]);
        // Comparing with the sorted list still allows repeats. The Distinct comparison below rules
        // those out, so together they demand strictly rising values.
        Assert.Equal(run.Percents.Order(), run.Percents);
        Assert.Equal(run.Percents.Distinct(), run.Percents);
        Assert.Equal([("HEAD", ""), ("GET", "")], cdn.Requests.Select(r => (r.Method, r.Range)));
    }

    [Fact]
    public void A_complete_archive_costs_one_size_request_and_no_download()
    {
        cdn.Add(Name, Archive);
        // Three bytes stand where 200,000 are published, and they survive: a file under the final
        // name counts as complete whatever its content. The size is requested all the same.
        folder.Write(Name, [1, 2, 3]);

        Download();

        Assert.Equal([1, 2, 3], File.ReadAllBytes(ArchivePath));
        Assert.Equal(["HEAD"], cdn.Requests.Select(r => r.Method));
    }

    [Fact]
    public void A_partial_file_resumes_from_its_length()
    {
        var archive = DeltaFixture.Random(5000, 42);
        cdn.Add(Name, archive);
        folder.Write(Name + UpgradeUtil.PartialSuffix, archive[..1000]);

        var run = Download();

        Assert.Equal(archive, File.ReadAllBytes(ArchivePath));
        Assert.Equal("bytes=1000-", cdn.Requests.Single(r => r.Method == "GET").Range);
        // 1000 of 5000 bytes is 20 percent, so a first value of at least 20 shows that the bytes
        // already held count towards progress instead of starting again from zero.
        Assert.True(run.Percents[0] >= 20, $"first percentage {run.Percents[0]}");
    }

    [Fact]
    public void A_partial_file_of_the_full_length_is_renamed_without_a_download()
    {
        cdn.Add(Name, Archive);
        folder.Write(Name + UpgradeUtil.PartialSuffix, Archive);

        Download();

        Assert.Equal(Archive, File.ReadAllBytes(ArchivePath));
        // The size request answers 200,000 and the partial file has that length, so nothing is
        // left to ask for; a range from byte 200000 would start past the end.
        Assert.DoesNotContain(cdn.Requests, r => r.Method == "GET");
    }

    [Fact]
    public void A_missing_archive_fails_five_attempts_and_still_completes()
    {
        using var log = new CapturedLog();
        var util = new UpgradeUtil(downloadFolder: folder.Path);

        // Called directly on the test's thread with null callbacks, which also proves that the
        // callbacks are optional even when attempts fail.
        util.HttpDownloadByThread(cdn.Url(Name), Name, null, null, null);

        // The flag says that the run has ended, not that it succeeded. Only the archive's presence
        // tells the two apart.
        Assert.True(util.downloadComplete);
        Assert.False(File.Exists(ArchivePath));
        Assert.Equal(5, cdn.Requests.Count(r => r.Method == "HEAD"));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"Download retry {i}: the size request was answered 404 (NotFound)"),
            log.Entries.Where(e => e.Message.StartsWith("Download retry", StringComparison.Ordinal)).Select(e => e.Message));
    }

    /// <summary>
    /// sizeUnknown marks faults that hit every size request, so all five attempts fail and no
    /// archive appears. The others spoil only the first GET, and the second attempt finishes. A bar
    /// in the reason separates texts of which either is accepted.
    /// </summary>
    [Theory]
    [InlineData("head without length", "the size request's answer has no Content-Length", true)]
    [InlineData("head stalls", "the size request timed out after 200 ms", true)]
    [InlineData("head refused", "the size request was answered 404 (NotFound)", true)]
    [InlineData("body stalls", "no data for 300 ms (read time-out) after 50000 bytes", false)]
    // A reset can overtake the bytes in flight, even the headers: then the request itself fails.
    [InlineData("body dropped", "reading the body failed after|the download request failed: ", false)]
    public void Each_failed_attempt_says_why_once(string fault, string reason, bool sizeUnknown)
    {
        // Publishing under another name leaves Name unknown to the server, which is what produces
        // the 404.
        var file = cdn.Add(fault == "head refused" ? "elsewhere" : Name, Archive);
        switch (fault)
        {
            case "head without length": file.OmitLengthOnHead = true; break;
            case "head stalls": file.StallHead = true; break;
            // Stalling keeps the connection open after 50,000 bytes, so the client's read time-out
            // has to end the attempt. The dropped case sends as many bytes and then breaks the
            // connection.
            case "body stalls": (file.CutAfter, file.StallOnCut) = (50_000, true); break;
            case "body dropped": file.CutAfter = 50_000; break;
        }

        using var log = new CapturedLog();
        // The short limits keep five timed-out attempts quick, and their values appear in the
        // expected reasons (200 ms and 300 ms), so change both together.
        var util = new UpgradeUtil(downloadFolder: folder.Path)
        {
            SizeRequestTimeout = TimeSpan.FromMilliseconds(200),
            ReadTimeout = TimeSpan.FromMilliseconds(300),
        };

        Download(util);

        var retries = log.Entries.Where(e => e.Message.StartsWith("Download retry", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        var sizeErrors = log.Entries.Where(e => e.Message.StartsWith("Download ContentLength error:", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        if (sizeUnknown)
        {
            Assert.False(File.Exists(ArchivePath));
            Assert.Equal(Enumerable.Range(0, 5).Select(i => $"Download retry {i}: {reason}"), retries);
            Assert.Equal(Enumerable.Repeat("Download ContentLength error:" + reason, 5), sizeErrors);
        }
        else
        {
            // Only the first GET misbehaves: one failed attempt, said once, then the resumed download completes.
            Assert.Equal(Archive, File.ReadAllBytes(ArchivePath));
            var retry = Assert.Single(retries);
            Assert.True(reason.Split('|').Any(r => retry.StartsWith("Download retry 0: " + r, StringComparison.Ordinal)), retry);
            Assert.Empty(sizeErrors);
            // The fault test inside the predicate limits this check to the stalled body; for a
            // dropped body it matches nothing and passes.
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Software caused connection abort", StringComparison.Ordinal) && fault == "body stalls");
        }
    }

    [Fact]
    public void A_connection_dropped_mid_body_resumes_from_the_bytes_held()
    {
        cdn.Add(Name, Archive).CutAfter = 70_000;

        var run = Download();

        // A reset may overtake the last bytes in flight, so the client can hold a little less than was sent.
        var held = run.Failures.Single();
        // Failures receives the byte count held when an attempt breaks. The same number must open
        // the next range: with 70,000 held, the second GET asks for bytes=70000-.
        Assert.InRange(held, 1, 70_000);
        Assert.Equal(Archive, File.ReadAllBytes(ArchivePath));
        Assert.Equal(["", $"bytes={held}-"], cdn.Requests.Where(r => r.Method == "GET").Select(r => r.Range));
        // The ranged request carries the entity tag in If-Range, so a server whose file has
        // changed answers with the whole new file instead of a tail that does not fit.
        Assert.Equal(["\"v1\""], cdn.Requests.Where(r => r.Range.Length > 0).Select(r => r.IfRange));
    }

    [Fact]
    public void A_read_time_out_keeps_the_bytes_and_the_next_attempt_resumes()
    {
        var file = cdn.Add(Name, Archive);
        file.CutAfter = 50_000;
        file.StallOnCut = true;

        var run = Download(new UpgradeUtil(downloadFolder: folder.Path) { ReadTimeout = TimeSpan.FromMilliseconds(300) });

        Assert.Equal(Archive, File.ReadAllBytes(ArchivePath));
        // The count is exact here, unlike after a dropped connection: a stall sends no reset that
        // could overtake bytes in flight.
        Assert.Equal(50_000, run.Failures.Single());
        Assert.Equal("bytes=50000-", cdn.Requests.Where(r => r.Method == "GET").Last().Range);
    }

    [Fact]
    public void A_server_that_ignores_ranges_restarts_the_partial_file_instead_of_appending()
    {
        cdn.Add(Name, Archive).IgnoreRange = true;
        folder.Write(Name + UpgradeUtil.PartialSuffix, Archive[..1000]);

        Download();

        Assert.Equal(Archive, File.ReadAllBytes(ArchivePath));
        // One GET is enough because the full body sent in answer to the range request is written
        // from the start. Appending it would give 201,000 bytes.
        Assert.Single(cdn.Requests, r => r.Method == "GET");
    }

    [Fact]
    public void A_partial_answer_at_the_wrong_offset_is_refused_and_the_partial_file_kept()
    {
        // The client asks from byte 1000 and the answer starts at 500. Appending that would repeat
        // 500 bytes, so every attempt is refused and the 1000 bytes held stay as they were.
        cdn.Add(Name, Archive).ContentRangeShift = -500;
        folder.Write(Name + UpgradeUtil.PartialSuffix, Archive[..1000]);
        using var log = new CapturedLog();

        var run = Download();

        Assert.False(File.Exists(ArchivePath));
        Assert.Equal(Archive[..1000], File.ReadAllBytes(PartialPath));
        Assert.True(run.Util.downloadComplete);
        Assert.True(log.Contains(LogLevel.Warning, "Content-Range 'bytes 500-199999/200000'"));
    }

    [Fact]
    public void A_file_changed_on_the_server_after_a_broken_download_is_fetched_anew()
    {
        var file = cdn.Add(Name, Archive);
        file.CutAfter = 100_000;
        var newVersion = DeltaFixture.Random(150_000, 43);
        // The first attempt breaks off; before the second attempt asks for the size, a new version is published.
        var heads = 0;
        // Runs before each size request is answered. The counter lets the first attempt see v1 and
        // publishes v2 at the second attempt's request.
        file.BeforeHead = () =>
        {
            if (++heads == 2) file.Change(newVersion, "\"v2\"");
        };

        Download();

        Assert.Equal(newVersion, File.ReadAllBytes(ArchivePath));
        // The old part is shorter than the new 150,000 bytes, so length alone would not show the
        // mismatch. An empty range on the second GET proves that the part was dropped.
        Assert.Equal(["", ""], cdn.Requests.Where(r => r.Method == "GET").Select(r => r.Range));
    }

    [Fact]
    public void A_file_changed_between_the_size_request_and_the_resume_is_not_glued_to_the_old_part()
    {
        // The new version has the old length on purpose: the size cannot betray the change, and
        // only the If-Range tag can.
        var newVersion = DeltaFixture.Random(Archive.Length, 44);
        var file = cdn.Add(Name, Archive);
        folder.Write(Name + UpgradeUtil.PartialSuffix, Archive[..60_000]);
        // The HEAD sees v1, and the new version is live by the time the GET arrives.
        file.AfterHead = () => file.Change(newVersion, "\"v2\"");

        Download();

        Assert.Equal(newVersion, File.ReadAllBytes(ArchivePath));
        var get = cdn.Requests.First(r => r.Method == "GET");
        Assert.Equal(("bytes=60000-", "\"v1\""), (get.Range, get.IfRange));
    }

    [Fact]
    public void A_partial_file_longer_than_the_archive_is_discarded()
    {
        cdn.Add(Name, Archive);
        folder.Write(Name + UpgradeUtil.PartialSuffix, DeltaFixture.Random(Archive.Length + 10, 45));

        Download();

        Assert.Equal(Archive, File.ReadAllBytes(ArchivePath));
        // One HEAD and one GET: the overlong part is discarded within the first attempt and does
        // not cost a failed one.
        Assert.Equal(2, cdn.Requests.Count);
    }

    [Fact]
    public void An_archive_name_that_leads_out_of_the_download_folder_is_refused_without_a_request()
    {
        var downloads = folder.File("downloads");
        var util = new UpgradeUtil(downloadFolder: downloads);

        // Two levels up from downloads lies outside the temporary folder. The name is rejected
        // before the size request, and downloadComplete is still set, so a waiting caller is
        // released.
        util.HttpDownloadByThread(cdn.Url(Name), "../../1.0.0-evil.zip", null, null, null);

        Assert.True(util.downloadComplete);
        Assert.Empty(cdn.Requests);
        Assert.Empty(folder.Files());
    }

    [Theory]
    [InlineData("present", false, 200_000L)]
    [InlineData("present", true, 0L)]
    [InlineData("absent", false, -1L)]
    public void GetFileSize_reports_the_content_length(string which, bool omitLength, long expected)
    {
        cdn.Add("present", Archive).OmitLengthOnHead = omitLength;
        using var util = new UpgradeUtil(downloadFolder: folder.Path);
        using var log = new CapturedLog();
        var sizes = new List<long>();
        // The size query is a routine on the engine's HTTP client.
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner").AddComponent<Plan.TestLaunch>();

        runner.StartRoutine(util.GetFileSize(cdn.Url(which), sizes.Add));
        Assert.True(host.RunUntil(() => sizes.Count > 0, 10));

        Assert.Equal([expected], sizes);
        // Only the negative result is logged as an error. An answer without a length gives 0 and
        // no error line, so callers must tell 0 from -1.
        Assert.Equal(expected < 0, log.Contains(LogLevel.Log, "Error While Getting Length: "));
    }

    /// <summary>
    /// Runs one whole download, retries included, and hands back the collected callbacks. The time
    /// limit turns a hang into a failed assertion, and the lists are read only after the join, so
    /// they need no lock.
    /// </summary>
    private DownloadRun Download(UpgradeUtil? util = null)
    {
        util ??= new UpgradeUtil(downloadFolder: folder.Path);
        var run = new DownloadRun(util);
        // The download blocks its thread, as on the device's worker.
        var worker = new Thread(() => util.HttpDownloadByThread(cdn.Url(Name), Name, run.Percents.Add, run.Totals.Add, run.Failures.Add));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)), "the download did not finish");
        Assert.True(util.downloadComplete);
        return run;
    }

    private sealed record DownloadRun(UpgradeUtil Util)
    {
        public List<int> Percents { get; } = new();

        public List<long> Totals { get; } = new();

        public List<long> Failures { get; } = new();
    }
}
