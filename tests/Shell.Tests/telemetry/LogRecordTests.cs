/*
 * Checks the records that LogRecord builds for gate connections, version checks, downloads,
 * patches and game start, along with the attribution events and the starting and stopping of the
 * launch watch. InitializeAsync installs a recording AppsFlyer and subscribes to RequestBuilt,
 * which unpacks each request into the sent list, so most tests can assert straight after the call
 * without waiting for the network. The game server address in AppConst, the connect times and the
 * Records hook on SocketClient are static, so tests that touch them set the values they need, and
 * the socket tests clear the hook again. The last test goes all the way to the collector instead.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using LuaFramework;
using Tarnvale.Engine.Platform;
using Tarnvale.Shell.Tests.Support;
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

public sealed class LogRecordTests : IAsyncLifetime
{
    private readonly RecordingAppsFlyer appsFlyer = new();
    /// <summary>
    /// Holds one entry per built request in sending order, with event_info kept as unparsed text so
    /// that two records can be compared character by character.
    /// </summary>
    private readonly List<(int Code, string Info)> sent = [];
    private TelemetryFixture fixture = null!;

    public async Task InitializeAsync()
    {
        fixture = await TelemetryFixture.StartAsync();
        TelemetryPlatform.AppsFlyer = appsFlyer;
        fixture.LogManager.RequestBuilt += request =>
        {
            // There are two layers to unpack: the record after "data=", then event_value, which is
            // JSON stored as a string. event_code is a string too, hence int.Parse.
            using var record = JsonDocument.Parse(request.Body["data=".Length..]);
            using var value = JsonDocument.Parse(record.RootElement.GetProperty("event_value").GetString()!);
            sent.Add((int.Parse(record.RootElement.GetProperty("event_code").GetString()!), value.RootElement.GetProperty("event_info").GetString()!));
        };
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = 18081;
    }

    public async Task DisposeAsync() => await fixture.DisposeAsync();

    /// <summary>
    /// Each row gives the operation, its event code, the members in their exact order, and the
    /// attribution event, or null when none is expected. Version checks share the gate codes and
    /// differ from them in members and attribution name.
    /// </summary>
    public static TheoryData<string, int, string[], string?> Records => new()
    {
        { "CheckVersionSuccessed", 2100210002, ["domain", "resolve_time", "connect_ip", "connect_time", "extra", "record_version", "check_version_url"], "checkversion_success" },
        { "CheckVersionFailed", 2100410002, ["domain", "resolve_time", "connect_ip", "connect_time", "errorType", "extra", "record_version", "check_version_url"], "checkversion_fail" },
        { "GateConnectSuccessed", 2100210002, ["domain", "resolve_time", "connect_ip", "connect_time", "extra", "record_version"], "gate_success" },
        { "GateConnectFailed", 2100410002, ["domain", "resolve_time", "connect_ip", "connect_time", "errorType", "extra", "record_version"], "gate_fail" },
        { "CdnSuc", 2100210003, ["url_protocal", "url_host", "url_path", "connect_ip", "resolve_time", "connect_time", "download_time", "res_type", "new_version", "extra", "record_version"], "cdn_success" },
        { "OtherNetFail", 2100410007, ["url_protocal", "resolve_time", "connect_time", "download_time", "res_type", "new_version", "record_version"], null },
        { "GameStart", 2100210007, ["loading_time"], "scene" },
        { "PatchSuc", 2100210004, ["total_time", "total_size", "total_files", "new_version", "record_version"], "update_success" },
        { "PatchFail", 2100410004, ["total_time", "total_size", "download_size", "total_files", "download_files", "new_version", "record_version"], "update_fail" },
        { "DnsFail", 2100410001, ["domain", "resolve_time", "error_type", "extra", "record_version"], "dns_fail" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_has_its_members_in_order_under_its_code(string operation, int code, string[] members, string? attributionEvent)
    {
        // Starting 250 ms in the past guarantees a measurable duration however quickly the call
        // runs, so the range check below has a firm lower bound.
        var began = DateTime.Now.AddMilliseconds(-250);
        // The theory data carries only a name, which is turned into a call here. A name without an
        // arm throws, so a new row can't pass without running anything.
        Action record = operation switch
        {
            "CheckVersionSuccessed" => () => LogRecord.CheckVersionSuccessed("http://127.0.0.1:18080/", "http://127.0.0.1:18080/patch/appversion.json"),
            "CheckVersionFailed" => () => LogRecord.CheckVersionFailed("http://127.0.0.1:18080/", "http://127.0.0.1:18080/patch/appversion.json"),
            "GateConnectSuccessed" => LogRecord.GateConnectSuccessed,
            "GateConnectFailed" => LogRecord.GateConnectFailed,
            "CdnSuc" => () => LogRecord.CdnSuc("127.0.0.1", "/patch/v1.zip", 321),
            "OtherNetFail" => LogRecord.OtherNetFail,
            "GameStart" => () => { fixture.Launch.GameStartTime = began; LogRecord.GameStart(); }
            ,
            "PatchSuc" => () => LogRecord.PatchSuc("1.0.1", began, 5_000_000_000L),
            "PatchFail" => () => LogRecord.PatchFail("1.0.1", began, 5_000_000_000L, 4_000_000_000L),
            "DnsFail" => () => LogRecord.DnsFail("cdn.example.com", began, "no such host"),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };

        record();

        var (sentCode, info) = Assert.Single(sent);
        Assert.Equal(code, sentCode);
        using var document = JsonDocument.Parse(info);
        Assert.Equal(members, document.RootElement.EnumerateObject().Select(m => m.Name));
        // A null attribution name means that AppsFlyer must have received nothing, as with
        // OtherNetFail.
        Assert.Equal(attributionEvent is null ? [] : [attributionEvent], appsFlyer.Names);
        if (attributionEvent is not null) Assert.Equal("1", appsFlyer.Events[0].Values["value"]);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            // Durations, sizes and counts must be JSON numbers and the remaining members strings.
            // A new numeric member has to be added to this list, or the test will expect a string.
            var isNumber = member.Name is "resolve_time" or "connect_time" or "download_time" or "loading_time" or "total_time" or "total_size" or "download_size" or "total_files" or "download_files";
            Assert.Equal(isNumber ? JsonValueKind.Number : JsonValueKind.String, member.Value.ValueKind);
        }

        var root = document.RootElement;
        if (root.TryGetProperty("record_version", out var version)) Assert.Equal("v0.2", version.GetString());
        if (operation.StartsWith("Gate", StringComparison.Ordinal)) Assert.Equal("127.0.0.1:18081", root.GetProperty("domain").GetString());
        if (operation is "PatchSuc" or "PatchFail" or "GameStart" or "DnsFail")
            Assert.InRange(root.GetProperty(operation == "GameStart" ? "loading_time" : operation == "DnsFail" ? "resolve_time" : "total_time").GetInt32(), 250, 10_000);
        // 4,000,000,000 is above int.MaxValue (2,147,483,647), so a size narrowed to 32 bits on
        // the way would show up here.
        if (operation == "PatchFail") Assert.Equal(4_000_000_000L, root.GetProperty("download_size").GetInt64());
    }

    /// <summary>
    /// An empty file name gives one event. With a file name the same record goes out a second time
    /// under 2100410010, yet AppsFlyer still gets a single event, under a different name.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 2100410003 }, "cdn_fail")]
    [InlineData("v2/1.0.1-1.0.2.zip", new[] { 2100410003, 2100410010 }, "cdn_download_file_fail")]
    public void CdnFailed_sends_one_event_or_two_identical_ones(string isDownLoadFile, int[] codes, string attributionEvent)
    {
        LogRecord.CdnFailed("127.0.0.1", "/patch/android/appversion.json", "timeout", isDownLoadFile);

        Assert.Equal(codes, sent.Select(s => s.Code));
        // One distinct text for all the sends means the second event repeats the first one's data
        // exactly.
        Assert.Single(sent.Select(s => s.Info).Distinct());
        Assert.Equal([attributionEvent], appsFlyer.Names);
        using var record = JsonDocument.Parse(sent[0].Info);
        Assert.Equal(["url_protocal", "url_host", "url_path", "connect_ip", "resolve_time", "connect_time", "download_time", "error_type", "res_type", "new_version", "extra", "record_version"], record.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.Equal("127.0.0.1", record.RootElement.GetProperty("connect_ip").GetString());
        Assert.Equal("https", record.RootElement.GetProperty("url_protocal").GetString());
        Assert.Equal(isDownLoadFile, record.RootElement.GetProperty("extra").GetString());
        fixture.WaitForEvents("log", codes.Length);
    }

    [Fact]
    public void Gate_records_send_nothing_without_a_game_server_address_but_success_still_stops_the_watch()
    {
        AppConst.SocketAddress = "";
        LogRecord.GateConnectSuccessed();
        LogRecord.GateConnectFailed();

        Assert.Empty(sent);
        Assert.Empty(appsFlyer.Events);
        // Two calls but one stop: the success stops the watch even though it sends nothing, and
        // the failure adds no stop.
        Assert.Equal(1, fixture.Launch.WatchStops);
    }

    [Fact]
    public void UnConnectCheck_with_a_network_starts_the_watch_and_sends_nothing()
    {
        LogRecord.UnConnectCheck();

        Assert.Empty(sent);
        // The pair is (starts, stops): with a network the check only starts the watch, and without
        // one, in the next test, it only stops it.
        Assert.Equal((1, 0), (fixture.Launch.WatchStarts, fixture.Launch.WatchStops));
    }

    [Fact]
    public void UnConnectCheck_without_a_network_sends_network_error_and_stops_the_watch()
    {
        // The override makes the engine report no network, which sends UnConnectCheck down its
        // failure path without touching the machine's connection.
        fixture.Host.Engine.Application.ReachabilityOverride = NetworkReachability.NotReachable;
        LogRecord.UnConnectCheck();

        var (code, info) = Assert.Single(sent);
        Assert.Equal(2100410002, code);
        using var record = JsonDocument.Parse(info);
        Assert.Equal("network_error", record.RootElement.GetProperty("errorType").GetString());
        Assert.Equal("", record.RootElement.GetProperty("connect_ip").GetString());
        Assert.Equal((0, 1), (fixture.Launch.WatchStarts, fixture.Launch.WatchStops));
        Assert.Equal(["gate_fail"], appsFlyer.Names);
    }

    [Fact]
    public async Task Gate_and_version_successes_carry_the_last_real_gateway_connect()
    {
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var queue = new NetworkEventQueue();
        SocketClient.Records = GateConnectionRecords.Instance;
        var client = new SocketClient(queue);
        try
        {
            client.ConnectServer("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            using var accepted = await listener.AcceptTcpClientAsync();
            // The request times are static and may stem from an earlier connect. Waiting until the
            // end time is no longer before the start time makes sure this connect has been timed
            // before the records read it.
            Assert.True(fixture.Host.RunUntil(() => client.IsConnected && SocketClient.afterRequestTime >= SocketClient.preRequestTime));
            Assert.Equal(1, fixture.Launch.WatchStarts);

            GateConnectionRecords.Instance.GateConnectSuccessed();
            LogRecord.CheckVersionSuccessed("http://127.0.0.1:18080/", "http://127.0.0.1:18080/patch/appversion.json");
        }
        finally
        {
            client.Close();
            // Records is static, so leaving it set would let sockets in later tests write records
            // through it.
            SocketClient.Records = null;
        }

        // The cast drops the fraction, so 12.9 ms is expected as 12 in the record.
        var expectedTime = (int)(SocketClient.afterRequestTime - SocketClient.preRequestTime).TotalMilliseconds;
        Assert.Equal(2, sent.Count);
        foreach (var (_, info) in sent)
        {
            using var record = JsonDocument.Parse(info);
            Assert.Equal("127.0.0.1", record.RootElement.GetProperty("connect_ip").GetString());
            Assert.Equal(expectedTime, record.RootElement.GetProperty("connect_time").GetInt32());
            Assert.Equal(-1, record.RootElement.GetProperty("resolve_time").GetInt32());
        }

        // Each of the two successes stops the watch once, whether it is reported through
        // GateConnectionRecords or directly through LogRecord.
        Assert.Equal(2, fixture.Launch.WatchStops);
        Assert.Equal(["gate_success", "checkversion_success"], appsFlyer.Names);
    }

    [Fact]
    public void A_failed_connect_on_a_socket_thread_is_recorded_on_the_main_thread()
    {
        using var refusing = new ClosedPort();
        var port = refusing.Port;

        SocketClient.Records = GateConnectionRecords.Instance;
        var client = new SocketClient(new NetworkEventQueue());
        try
        {
            client.ConnectServer("127.0.0.1", port);
            // The connect fails on a socket thread, while RunUntil runs the host's frames in which
            // the record is made; without running them the wait would have nothing to deliver it.
            Assert.True(fixture.Host.RunUntil(() => sent.Any(s => s.Code == EventCode.GateConnectFail)));
        }
        finally
        {
            client.Close();
            SocketClient.Records = null;
        }

        Assert.Equal(["gate_fail"], appsFlyer.Names);
    }

    /// <summary>
    /// The .invalid domain is reserved and never resolves, which gives an empty answer and one
    /// warning. An address is returned as it is, with or without a scheme around it, and logs no
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("http://no-such-host.invalid/patch", "")]
    [InlineData("https://127.0.0.1:18080/patch/appversion.json", "127.0.0.1")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    public void GetConnectIP_resolves_the_host_or_answers_empty(string url, string expected)
    {
        using var log = new CapturedLog();
        Assert.Equal(expected, LogRecord.GetConnectIP(url));
        Assert.Equal(expected.Length == 0 ? 1 : 0, log.Entries.Count(e => e.Level == Tarnvale.Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void The_records_reach_the_collector_page_with_their_members()
    {
        // Reset removes the recording AppsFlyer, as this test reads the collector's view instead.
        // The keys below reach through both text layers, event_value and event_info, and the
        // number 1234 is read back as text.
        TelemetryPlatform.Reset();
        LogRecord.PatchSuc("1.0.2", DateTime.Now, 1234);
        var collected = fixture.WaitForEvents("log", 1).Single();
        Assert.Equal("update_success", collected.Name);
        Assert.Equal("1.0.2", collected["event_value.event_info.new_version"]);
        Assert.Equal("1234", collected["event_value.event_info.total_size"]);
    }
}
