/*
 * Checks the development server's telemetry collector over real HTTP: what it accepts, what it
 * refuses, and how its page and JSON list show the events. Events come either from the game's own
 * logging calls or from requests built here by PostLog, PostTo and direct posts. Two tests need no
 * request: one checks the capacity of CollectedEvents, the other which addresses TelemetryEndpoint
 * allows. The fixture, started anew for each test, owns the collector and its address.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Tarnvale.DevServer.Telemetry;
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

public sealed class CollectorTests : IAsyncLifetime
{
    private readonly HttpClient http = new();
    private TelemetryFixture fixture = null!;

    public async Task InitializeAsync() => fixture = await TelemetryFixture.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await fixture.DisposeAsync();
    }

    /// <summary>
    /// Posts a log event with a date and signature chosen by the caller. The headers are added
    /// without validation, so that even a malformed value reaches the collector exactly as given
    /// and is judged there.
    /// </summary>
    private Task<HttpResponseMessage> PostLog(string body, string date, string authorization)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, fixture.BaseUrl + TelemetryCollector.LogServicePath)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        request.Headers.TryAddWithoutValidation("X-Ulog-Date", date);
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        return http.SendAsync(request);
    }

    [Fact]
    public async Task The_page_lists_the_latest_events_newest_first_with_their_parameters()
    {
        // This call leaves no event in the collector: the list at the end holds only client_launch
        // and update_fail.
        LogRecord.GateConnectFailed();
        // The markup in the parameter shows whether the page encodes values: it must appear as
        // "&lt;script&gt;" and never as a live tag.
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, "<script>alert(1)</script>", "x");
        // Waits for the first event before causing the second. Both are separate requests, and
        // without the wait they could arrive in either order and upset the order checks below.
        fixture.WaitForEvents("log", 1);
        LuaFramework.AppConst.SocketAddress = "127.0.0.1";
        LogRecord.PatchFail("1.0.3", DateTime.Now, 2048, 1024);
        fixture.WaitForEvents("log", 2);

        var page = await http.GetStringAsync(fixture.BaseUrl + TelemetryCollector.PagePath);
        Assert.Contains("<b>update_fail</b>", page);
        Assert.Contains("event_value.event_info.download_size", page);
        Assert.Contains("<td>1024</td>", page);
        Assert.True(page.IndexOf("update_fail", StringComparison.Ordinal) < page.IndexOf("client_launch", StringComparison.Ordinal));
        Assert.DoesNotContain("<script>alert(1)</script>", page);
        Assert.Contains("&lt;script&gt;", page);
        Assert.Contains("signature ok", page);

        using var list = JsonDocument.Parse(await http.GetStringAsync(fixture.BaseUrl + TelemetryCollector.EventsPath));
        // The JSON list runs from oldest to newest, the opposite of the page.
        Assert.Equal(["client_launch", "update_fail"], list.RootElement.EnumerateArray().Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public async Task The_runtime_update_report_is_shown_as_an_update_event()
    {
        // The collector takes the event's name from "event" and its note from "version"; another
        // field such as "restored" becomes a parameter.
        using var response = await http.PostAsync(fixture.BaseUrl + TelemetryCollector.UpdateReportPath,
            new StringContent("{\"event\":\"content_rolled_back\",\"version\":\"1.0.2\",\"restored\":\"1.0.1\"}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // An array is valid JSON but not a report object, so it gets a 400 and leaves no event
        // behind, as the single update event below confirms.
        using var refused = await http.PostAsync(fixture.BaseUrl + TelemetryCollector.UpdateReportPath, new StringContent("[1]", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);

        var collected = Assert.Single(fixture.Events("update"));
        Assert.Equal("content_rolled_back", collected.Name);
        Assert.Equal("1.0.2", collected.Note);
        Assert.Contains(collected.Parameters, p => p.Key == "restored" && p.Value == "1.0.1");
        Assert.Contains("<b>content_rolled_back</b>", await http.GetStringAsync(fixture.BaseUrl + TelemetryCollector.PagePath));
    }

    [Fact]
    public async Task A_wrong_signature_is_refused_and_shown()
    {
        using var response = await PostLog("data={\"event_name\":\"gate_success\"}", "1700000000", new string('0', 32));
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // An event with a wrong signature is answered with 401 but still kept, with a note that
        // starts with "refused", so that a developer can see it on the page.
        var collected = Assert.Single(fixture.Events("log"));
        Assert.StartsWith("refused", collected.Note);
    }

    /// <summary>
    /// The rows are a body without the data field, data that is not JSON, and JSON that is not an
    /// object. The date and signature sent with them are wrong as well, yet the answer is 400 and
    /// not 401, so the body's form is checked before its signature.
    /// </summary>
    [Theory]
    [InlineData("{\"event_name\":\"x\"}", HttpStatusCode.BadRequest)]
    [InlineData("data=not json", HttpStatusCode.BadRequest)]
    [InlineData("data=[1,2]", HttpStatusCode.BadRequest)]
    public async Task Malformed_events_get_a_clear_error_and_are_not_collected(string body, HttpStatusCode status)
    {
        using var response = await PostLog(body, "1", "x");
        Assert.Equal(status, response.StatusCode);
        var error = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.False(string.IsNullOrEmpty(error.GetProperty("error").GetString()));
        Assert.Empty(fixture.Collector.Events.Snapshot());
    }

    [Fact]
    public async Task An_oversized_body_is_refused()
    {
        // Each 'a' takes one byte in UTF-8, so the body is exactly one byte over the limit.
        using var response = await http.PostAsync(fixture.BaseUrl + TelemetryCollector.AttributionPath, new StringContent(new string('a', TelemetryCollector.MaximumBodyBytes + 1)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(fixture.Collector.Events.Snapshot());
    }

    [Fact]
    public async Task The_dev_server_host_serves_the_collector_beside_the_cdn()
    {
        var root = Path.Combine(fixture.Root, "host-cdn");
        await using var host = new Tarnvale.DevServer.DevServerHost();
        // The host has a collector of its own, separate from the fixture's, so it needs the
        // signing string too.
        host.Collector.SigningString = TelemetryFixture.SigningString;
        await host.StartAsync([root], 0, 0);

        // CdnUrl ends in a slash and the service path begins with one, hence the trim. PostTo adds
        // no date or signature, so 401 is the expected answer; the event showing up on the page
        // then proves that the collector is served at the CDN address.
        using var response = await PostTo(host.CdnUrl.TrimEnd('/') + TelemetryCollector.LogServicePath, "data={\"event_name\":\"client_launch\"}");
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Contains("client_launch", await http.GetStringAsync(host.CdnUrl + "telemetry"));
    }

    private Task<HttpResponseMessage> PostTo(string url, string body) =>
        http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));

    [Fact]
    public void The_collector_keeps_only_the_latest_events()
    {
        var events = new CollectedEvents(capacity: 3);
        // Five events go into room for three, so e1 and e2 drop out. Sequence numbers count all
        // events ever added, which is why the last one is 5 and not 3.
        for (var i = 1; i <= 5; i++) events.Add("log", "e" + i, [], "");
        Assert.Equal(["e3", "e4", "e5"], events.Snapshot().Select(e => e.Name));
        Assert.Equal(5, events.Snapshot()[^1].Sequence);
    }

    [Theory]
    [InlineData("https://log.example.com:8180/external/push_log_add_ip", true)]
    [InlineData("http://127.0.0.1:18080/external/push_log_add_ip", true)]
    [InlineData("http://localhost:18080/telemetry/crash", true)]
    [InlineData("http://[::1]:18080/telemetry/crash", true)]
    [InlineData("http://log.example.com/external/push_log_add_ip", false)]
    [InlineData("http://10.0.0.5:8180/external/push_log_add_ip", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Telemetry_goes_over_https_or_to_this_machine_only(string url, bool allowed)
    {
        var uri = TelemetryEndpoint.Check(url, "event log", out var refusal);
        // Exactly one of the two results is filled: an address with an empty refusal, or no
        // address with a reason.
        Assert.Equal(allowed, uri is not null);
        Assert.Equal(allowed, refusal.Length == 0);
    }
}
