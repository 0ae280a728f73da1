/*
 * Tests the engine's web requests end to end, against a local server, local files and a packaged
 * archive. Each test builds a request, sends it and lets hosted.Run drive frames until it is done,
 * because completion is delivered on the main thread by those frames. Failures are expected as a
 * Result with an Error text; exceptions are reserved for misuse, such as sending twice. The server
 * is shared by the whole class, while xUnit creates a new instance, and so a new host and data
 * directory, for each test.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net.Sockets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Net;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Net;

public sealed class WebRequestTests : IClassFixture<RequestEndpoints>, IDisposable
{
    private readonly RequestEndpoints server;
    private readonly HostedRequests hosted = new();

    public WebRequestTests(RequestEndpoints server) => this.server = server;

    [Fact]
    public void A_get_completes_on_the_main_thread_and_only_when_the_queue_is_drained()
    {
        var request = WebRequest.Get(server.Url("/text"));
        int? completedOn = null;
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        request.Send();

        // Waits for the answer to be queued without running a frame, since a frame would drain the
        // queue and finish the request. The ten seconds only bound the wait.
        var clock = Stopwatch.StartNew();
        while (hosted.Host.MainThread.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        // The completion is already waiting in the queue, yet the request must still look
        // unfinished to the main thread.
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal(string.Empty, request.Text);

        hosted.Run(request);
        // The handler ran on the test's own thread, which is the one that runs the frames.
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello from the server", request.Text);
        Assert.Equal("hello from the server"u8.ToArray(), request.Data);
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"));
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void A_routine_that_yields_a_request_resumes_on_the_main_thread_with_its_result()
    {
        var host = new SceneObject("GameManager");
        var prober = host.AddComponent<Prober>();
        prober.StartRoutine(prober.Probe(server.Url("/sized")));

        Assert.True(hosted.Headless.RunUntil(() => prober.Outcome is not null));
        // Holds the result, the Content-Length header and the thread on which the routine resumed,
        // as Prober.Probe writes them.
        Assert.Equal($"Success {RequestEndpoints.SizedLength} on {Environment.CurrentManagedThreadId}", prober.Outcome);
    }

    [Fact]
    public void A_404_is_a_protocol_error_that_keeps_the_body()
    {
        var request = hosted.Run(WebRequest.Get(server.Url("/missing")).Send());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.ResponseCode);
        // For an HTTP error the text is the status line, and the body stays readable beside it.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("no such thing", request.Text);
    }

    [Fact]
    public void A_slow_server_fails_with_a_time_out_after_the_given_seconds()
    {
        var request = WebRequest.Get(server.Url("/slow"));
        // In seconds. The endpoint answers after 20, so the limit is reached first.
        request.Timeout = 1;
        var clock = Stopwatch.StartNew();
        hosted.Run(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // Zero means that no response head arrived.
        Assert.Equal(0, request.ResponseCode);
        // The lower bound shows that the request really waited, and the upper one that it did not
        // sit out the server's 20 seconds.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);
    }

    /// <summary>
    /// Zero and negative values must not expire at once. int.MaxValue seconds is over two trillion
    /// milliseconds, which overflows a 32-bit millisecond count, so large values need care in
    /// conversion.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(50_000)]
    [InlineData(int.MaxValue)]
    public void Long_absent_or_odd_time_outs_let_a_quick_answer_through(int seconds)
    {
        var request = WebRequest.Get(server.Url("/text"));
        request.Timeout = seconds;
        Assert.Equal(WebRequestResult.Success, hosted.Run(request.Send()).Result);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var request = hosted.Run(WebRequest.Get($"http://127.0.0.1:{ClosedPort()}/appversion.json").Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.StartsWith("Cannot connect to destination host (", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Data);
    }

    /// <summary>
    /// The cases include a host without a scheme, a scheme without its colon, a relative path and a
    /// scheme that is not supported. Callers that yield on a request rely on it finishing, so a bad
    /// address is reported through the result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("patch/android/appversion.json")]
    [InlineData("http//127.0.0.1/missing-colon")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("relative/path.txt")]
    public void A_malformed_url_finishes_as_a_connection_error_instead_of_throwing(string url)
    {
        var request = hosted.Run(WebRequest.Get(url).Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Malformed URL", request.Error);
    }

    [Fact]
    public void A_connection_cut_mid_body_is_a_connection_error()
    {
        var request = hosted.Run(WebRequest.Get(server.Url("/cut")).Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
        // The status arrived before the connection broke and is kept, so a 200 alone does not mean
        // success; Result has to be checked.
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void Request_headers_are_sent_and_response_headers_read_by_any_case()
    {
        var request = WebRequest.Get(server.Url("/headers"));
        request.SetRequestHeader("X-Test", "first");
        // Names match in any case and a later value replaces the earlier one, so the server sees
        // only "second".
        request.SetRequestHeader("x-test", "second");
        hosted.Run(request.Send());

        // The empty Accept-Encoding shows that the client does not ask for compression by itself.
        Assert.Equal("X-Test=second;Accept-Encoding=", request.Text);
        Assert.Equal("reply value", request.GetResponseHeader("x-reply"));
        Assert.Equal("no-cache", request.ResponseHeaders["Cache-Control"]);
        // An absent header reads as null, not as an empty string.
        Assert.Null(request.GetResponseHeader("X-Not-Sent"));
    }

    /// <summary>
    /// A line break in a name or value would end the header early and turn the rest into another
    /// one. A Content-Length set by hand could disagree with the body that is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "value\r\nInjected: yes")]
    [InlineData("X-Bad\n", "value")]
    [InlineData("Content-Length", "5")]
    public void Headers_that_would_break_the_request_are_refused(string name, string value)
    {
        var request = WebRequest.Get(server.Url("/headers"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void Head_reports_content_length_without_a_body_and_its_absence_reads_as_null()
    {
        var head = hosted.Run(WebRequest.Head(server.Url("/sized")).Send());
        Assert.Equal(WebRequestResult.Success, head.Result);
        Assert.Equal(RequestEndpoints.SizedLength.ToString(), head.GetResponseHeader("Content-Length"));
        Assert.Empty(head.Data);

        // This response is chunked and carries no length, so callers must be ready for null even
        // on success.
        var unsized = hosted.Run(WebRequest.Get(server.Url("/unsized")).Send());
        Assert.Equal("part one part two", unsized.Text);
        Assert.Null(unsized.GetResponseHeader("Content-Length"));

        // No endpoint has this path, so the server answers 404, which is a protocol error for HEAD
        // as well.
        var missing = hosted.Run(WebRequest.Head(server.Url("/nowhere")).Send());
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
    }

    [Fact]
    public void A_form_post_sends_encoded_fields_in_order()
    {
        // Fields keep the order in which they were added. The number is sent as text, and the
        // non-ASCII name and value must survive encoding and decoding.
        var form = new WebForm().AddField("text", "a b&c=d").AddField("type", 3).AddField("名", "值");
        var request = hosted.Run(WebRequest.Post(server.Url("/form"), form).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("application/x-www-form-urlencoded|text=a b&c=d&type=3&名=值", request.Text);
    }

    [Fact]
    public void A_raw_post_sends_its_body_unencoded_with_its_headers()
    {
        const string body = "data={\"event_code\":\"2100210002\",\"name\":\"a b&c\"}";
        var request = WebRequest.Post(server.Url("/raw"), body);
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        request.SetRequestHeader("X-Ulog-Date", "1766459538");
        request.SetRequestHeader("Authorization", "0123456789abcdef0123456789abcdef");
        hosted.Run(request.Send());

        // The body is pure ASCII, so its character count equals the Content-Length in bytes. The
        // spaces and the ampersand arrive untouched, despite the form content type.
        Assert.Equal($"application/x-www-form-urlencoded|1766459538|0123456789abcdef0123456789abcdef|{body.Length}|{body}", request.Text);
    }

    [Fact]
    public void Text_follows_the_charset_the_server_names_and_drops_a_byte_order_mark()
    {
        Assert.Equal("café", hosted.Run(WebRequest.Get(server.Url("/latin1")).Send()).Text);
        Assert.Equal("{\"url\":1}", hosted.Run(WebRequest.Get(server.Url("/bom")).Send()).Text);
    }

    public static TheoryData<string, Func<string, string>> LocalForms => new()
    {
        { "absolute path", path => path },
        { "file URL", path => "file://" + path },
        { "file URL with an extra slash", path => "file:///" + path },
    };

    [Theory]
    [MemberData(nameof(LocalForms))]
    public void Local_files_are_read_by_path_and_by_url(string form, Func<string, string> toUrl)
    {
        // The space and the # are deliberate: in a strict URL the # starts a fragment, which would
        // cut the name to "develop ". The forms above do not escape it, so it has to be taken
        // literally.
        var path = hosted.Data.Combine("StreamingAssets", "develop #mode.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "developer info");

        var get = hosted.Run(WebRequest.Get(toUrl(path)).Send());
        Assert.True(get.Result == WebRequestResult.Success, $"{form}: {get.Error}");
        Assert.Equal("developer info", get.Text);
        // A local read reports 200 like a server would, so callers need no separate check.
        Assert.Equal(200, get.ResponseCode);

        var head = hosted.Run(WebRequest.Head(toUrl(path)).Send());
        // "developer info" is 14 bytes long. HEAD on a file reports that size without returning
        // the content.
        Assert.Equal("14", head.GetResponseHeader("Content-Length"));
        Assert.Empty(head.Data);

        // The test does not create the StreamingAssets folder under persistent, so the download
        // has to.
        var copy = hosted.Data.Combine("persistent", "StreamingAssets", "developmode.txt");
        var download = hosted.Run(WebRequest.Get(toUrl(path)).DownloadToFile(copy).Send());
        Assert.Equal(WebRequestResult.Success, download.Result);
        Assert.Equal("developer info", File.ReadAllText(copy));
        Assert.Equal(14, download.DownloadedBytes);

        var missing = hosted.Run(WebRequest.Get(toUrl(path + ".absent")).Send());
        // A missing file is a connection error, unlike a missing page on a server, which is a
        // protocol error.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("no such file", missing.Error);
        Assert.Equal(string.Empty, missing.Text);
    }

    [Fact]
    public void An_entry_inside_a_packaged_archive_is_read_by_its_jar_url()
    {
        var archive = hosted.Data.Combine("app.apk");
        // The writer is disposed before the archive, and the archive before the request. Its
        // directory of entries is written only on disposal, so an earlier read would find no valid
        // zip.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using var writer = new StreamWriter(zip.CreateEntry("assets/disablehotfix.txt").Open());
            writer.Write("off");
        }

        // The part before "!/" is the archive's path and the part after it names the entry.
        var found = hosted.Run(WebRequest.Get($"jar:file://{archive}!/assets/disablehotfix.txt").Send());
        Assert.Equal("off", found.Text);

        var absent = hosted.Run(WebRequest.Get($"jar:file://{archive}!/assets/developmode.txt").Send());
        Assert.Equal(WebRequestResult.ConnectionError, absent.Result);
        Assert.Equal(string.Empty, absent.Text);
    }

    [Fact]
    public void A_download_to_file_streams_the_body_and_appears_only_when_whole()
    {
        var target = hosted.Data.Combine("cache", "download", "1.0.1.zip");
        var request = hosted.Run(WebRequest.Get(server.Url("/big")).DownloadToFile(target).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The body went to the file, so nothing is held in memory. Progress is read from
        // DownloadedBytes instead.
        Assert.Empty(request.Data);
        Assert.Equal(RequestEndpoints.BigLength, request.DownloadedBytes);
        Assert.Equal(RequestEndpoints.Pattern(RequestEndpoints.BigLength), File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".part"));

        // One transfer breaks midway, the other delivers a complete 404 page. Neither may leave
        // the target or a ".part" file behind, so an existing target means a whole, successful
        // download.
        foreach (var failing in new[] { "/cut", "/missing" })
        {
            var failedTarget = hosted.Data.Combine("cache", "download", failing.Trim('/') + ".zip");
            var failed = hosted.Run(WebRequest.Get(server.Url(failing)).DownloadToFile(failedTarget).Send());
            Assert.NotEqual(WebRequestResult.Success, failed.Result);
            Assert.False(File.Exists(failedTarget), failing);
            Assert.False(File.Exists(failedTarget + ".part"), failing);
        }
    }

    [Fact]
    public void A_download_that_cannot_be_written_is_a_data_processing_error()
    {
        // A file in place of the folder makes the write fail after the server has answered, which
        // is why the code below is still 200.
        var blocker = hosted.Data.Combine("not-a-directory");
        File.WriteAllText(blocker, "a file where the download folder should be");
        var request = hosted.Run(WebRequest.Get(server.Url("/text")).DownloadToFile(Path.Combine(blocker, "x.zip")).Send());

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith("Cannot write the download to", request.Error);
        Assert.Equal(200, request.ResponseCode);
    }

    /// <summary>
    /// "/big" announces its length, while "/unsized" sends 17 bytes without one. The limit of 10
    /// must therefore hold for a body whose size is known only by counting.
    /// </summary>
    [Theory]
    [InlineData("/big")]
    [InlineData("/unsized")]
    public void A_body_over_the_memory_limit_is_a_data_processing_error(string path)
    {
        var request = WebRequest.Get(server.Url(path));
        request.MaximumBodyBytes = 10;
        hosted.Run(request.Send());

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("download it to a file instead", request.Error);
        Assert.Empty(request.Data);
    }

    [Fact]
    public void Requests_in_flight_when_the_host_shuts_down_finish_as_aborted()
    {
        var request = WebRequest.Get(server.Url("/slow")).Send();
        // Gives the request time to get under way before the services stop.
        Thread.Sleep(50);
        hosted.Host.ShutDownServices();
        // Frames still have to run after the shutdown to bring the request to its end. Disposing
        // the fixture shuts the services down a second time, so that call must be repeatable.
        hosted.Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Request aborted", request.Error);
    }

    [Fact]
    public void An_aborted_request_finishes_as_aborted()
    {
        var request = WebRequest.Get(server.Url("/slow")).Send();
        // Abort does not replace the normal ending: the request is still run until done and then
        // reports the abort as its error.
        request.Abort();
        hosted.Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void A_request_is_sent_once_and_only_with_a_running_host()
    {
        var request = WebRequest.Get(server.Url("/text")).Send();
        // The refused calls leave the first send alone, and it still completes below.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        hosted.Run(request);

        // HostedRequests disposes the host again at the end of the test, so disposing twice has to
        // work.
        hosted.Host.Dispose();
        Assert.False(EngineHost.HasCurrent);
        var error = Assert.Throws<InvalidOperationException>(() => WebRequest.Get(server.Url("/text")).Send());
        Assert.Contains("No engine host is running", error.Message);
    }

    public void Dispose() => hosted.Dispose();

    /// <summary>A behaviour probing a URL the way the launch's probes do: send, yield, read.</summary>
    private sealed class Prober : Behaviour
    {
        public string? Outcome { get; private set; }

        public System.Collections.IEnumerator Probe(string url)
        {
            var request = WebRequest.Get(url);
            request.Timeout = 4;
            yield return request.Send();
            // Runs only after the yielded request is done, so the thread recorded is the one that
            // resumed the routine.
            Outcome = $"{request.Result} {request.GetResponseHeader("Content-Length")} on {Environment.CurrentManagedThreadId}";
        }
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. The number is known only after Start, and
        // once the listener has stopped nothing there accepts a connection.
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
