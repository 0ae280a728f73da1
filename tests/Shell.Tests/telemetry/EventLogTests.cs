/*
 * Sends telemetry events through the fixture's LogManager and checks what its log service
 * receives: the signed form request, the JSON record in its body, and the situations in which no
 * request may appear. A typical test sends, calls WaitForEvents to run until the events have
 * arrived, and only then reads LogRequests. The settings, the AppConst configuration and the
 * launch flags are state that the sending code reads, so a test sets them before it sends.
 * SignedLogRequest and EventTimestamp are also tested directly with fixed inputs, which pins down
 * the digest and the rounding without depending on the clock.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Shell.Tests.Support;
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

public sealed class EventLogTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits InitializeAsync before
    /// the test body, so the null is replaced before a test can read it.
    /// </summary>
    private TelemetryFixture fixture = null!;

    public async Task InitializeAsync() => fixture = await TelemetryFixture.StartAsync();

    public async Task DisposeAsync() => await fixture.DisposeAsync();

    [Fact]
    public void An_event_reaches_the_log_service_signed_with_the_record_in_the_body()
    {
        var settings = EngineHost.Current.Settings;
        // The three settings come back in the record: user_uid is the prefix of session_id,
        // user_sid becomes server_id, and Language becomes the device language.
        settings.SetString("user_uid", "77");
        settings.SetString("user_sid", "3");
        settings.SetString("Language", "en");
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.GateConnectSuccess, "{}", "x");
        var collected = fixture.WaitForEvents("log", 1).Single();

        var request = fixture.LogRequests().Single();
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        var seconds = long.Parse(request.Headers["X-Ulog-Date"]);
        // One second of slack is needed on each side because the header is rounded while
        // ToUnixTimeSeconds truncates. A send at 100.6 s is stamped 101 while the clock call still
        // gives 100.
        Assert.InRange(seconds, before - 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        // The digest is the lower-case hex MD5 of the signing string followed directly by the
        // seconds. The seconds are taken from the header itself, so a clock tick between sending
        // and checking can't change the expected value.
        var expectedDigest = Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(TelemetryFixture.SigningString + request.Headers["X-Ulog-Date"])));
        Assert.Equal(expectedDigest, request.Headers["Authorization"]);
        Assert.Equal("signature ok", collected.Note);
        // Only the digest may travel; the signing string itself must be absent from the body and
        // from each header value.
        Assert.DoesNotContain(TelemetryFixture.SigningString, request.Body);
        Assert.All(request.Headers.Values, value => Assert.DoesNotContain(TelemetryFixture.SigningString, value));

        Assert.StartsWith("data={", request.Body);
        // The body is a single form field, so cutting off "data=" leaves plain JSON. It parses
        // without form decoding because the sender escapes the characters that decoding would
        // alter.
        using var record = JsonDocument.Parse(request.Body["data=".Length..]);
        var root = record.RootElement;
        // Names keeps document order, so this comparison fails on a reordered member as well as on
        // a missing or additional one.
        Assert.Equal(["event_code", "event_type", "event_name", "game_cd", "create_ts", "event_value"], Names(root));
        Assert.Equal("2100210002", root.GetProperty("event_code").GetString());
        Assert.Equal("event", root.GetProperty("event_type").GetString());
        Assert.Equal("gate_success", root.GetProperty("event_name").GetString());
        Assert.Equal("3001", root.GetProperty("game_cd").GetString());
        Assert.Matches("^[0-9]{19}$", root.GetProperty("create_ts").GetString());

        // event_value is a JSON string that itself holds JSON, hence the second parse. The
        // event_info inside it is a string again, which is why it is compared with the text "{}"
        // further down.
        using var value = JsonDocument.Parse(root.GetProperty("event_value").GetString()!);
        Assert.Equal(["device_info", "user_info", "event_info"], Names(value.RootElement));
        var device = value.RootElement.GetProperty("device_info");
        Assert.Equal(["idfv", "sm_id", "imei", "appsflyer_id", "device_token", "mac_address", "device_model", "device_name", "os_version", "language", "network_type", "app_version", "ip", "oaid"], Names(device));
        Assert.Equal("en", device.GetProperty("language").GetString());
        Assert.Equal("ReachableViaLocalAreaNetwork", device.GetProperty("network_type").GetString());
        Assert.Equal(EngineHost.Current.Application.DeviceUniqueIdentifier, device.GetProperty("imei").GetString());
        var user = value.RootElement.GetProperty("user_info");
        Assert.Equal(["bundle_id", "sub_package", "server_id", "user_id", "session_id", "user_name", "account", "lv", "vip", "platform"], Names(user));
        Assert.Equal("x", user.GetProperty("user_name").GetString());
        Assert.Equal("ANDROID", user.GetProperty("platform").GetString());
        Assert.Equal("com.tarnvale.test", user.GetProperty("bundle_id").GetString());
        Assert.Equal("3", user.GetProperty("server_id").GetString());
        Assert.Equal("{}", value.RootElement.GetProperty("event_info").GetString());
        Assert.True(value.RootElement.GetProperty("device_info").EnumerateObject().All(m => m.Value.ValueKind == JsonValueKind.String));

        // create_ts is the session's milliseconds padded to nanoseconds.
        var sessionMilliseconds = user.GetProperty("session_id").GetString()!["77".Length..];
        Assert.StartsWith("77", user.GetProperty("session_id").GetString());
        // With session_id "771703312345678", removing the uid "77" leaves 1703312345678, and six
        // zeros on the right make the 19-digit create_ts 1703312345678000000.
        Assert.Equal(sessionMilliseconds.PadRight(19, '0'), root.GetProperty("create_ts").GetString());
    }

    [Fact]
    public void The_headers_are_set_in_order_and_the_digest_covers_the_signing_string_and_the_seconds()
    {
        // Passing the seconds in makes the result repeatable: the digest must be that of
        // "abc1700000000". Headers is read by index here, so its order is part of what is checked.
        var signed = SignedLogRequest.Create(new Uri("https://log.example.com:8180/external/push_log_add_ip"), "abc", "{\"a\":\"1\"}", 1700000000);
        Assert.Equal(["Content-Type", "X-Ulog-Date", "Authorization"], signed.Headers.Select(h => h.Key));
        Assert.Equal("1700000000", signed.Headers[1].Value);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData("abc1700000000"u8.ToArray())), signed.Headers[2].Value);
        Assert.Equal("data={\"a\":\"1\"}", signed.Body);
    }

    /// <summary>
    /// The padding works on the text and is not a multiplication by a million: 13 digits gain six
    /// zeros, 18 digits gain one, 19 digits stay as they are, and the single digit 0 becomes
    /// nineteen zeros.
    /// </summary>
    [Theory]
    [InlineData(1703312345678L, "1703312345678000000")]
    [InlineData(123456789012345678L, "1234567890123456780")]
    [InlineData(1234567890123456789L, "1234567890123456789")]
    [InlineData(0L, "0000000000000000000")]
    public void Create_ts_is_right_padded_to_19_digits(long milliseconds, string expected) =>
        Assert.Equal(expected, EventTimestamp.CreateTs(milliseconds));

    /// <summary>
    /// The two cases sit on either side of the half second. 1700000000.5 must go up to 1700000001;
    /// rounding halves to the even number, the default of Math.Round, would give 1700000000 and
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(1700000000499L, 1700000000L)]
    [InlineData(1700000000500L, 1700000001L)]
    public void The_date_header_rounds_to_the_nearest_second(long milliseconds, long seconds) =>
        Assert.Equal(seconds, EventTimestamp.UnixSecondsRounded(DateTimeOffset.FromUnixTimeMilliseconds(milliseconds)));

    [Fact]
    public void Session_id_changes_with_the_millisecond_and_a_missing_user_name_is_empty()
    {
        EngineHost.Current.Settings.SetString("user_uid", "9");
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, "a");
        // The session id is built from the uid and the current millisecond, so the pause keeps the
        // two sends from sharing a millisecond and thus an id.
        Thread.Sleep(3);
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, "b", null);
        var events = fixture.WaitForEvents("log", 2);

        // The dotted key walks through the nested record, including the JSON held as text in
        // event_value.
        var sessions = events.Select(e => e["event_value.user_info.session_id"]).ToArray();
        Assert.All(sessions, s => Assert.Matches("^9[0-9]{13}$", s));
        Assert.NotEqual(sessions[0], sessions[1]);
        // The first send leaves the user name out and the second passes null; both must arrive as
        // an empty string.
        Assert.All(events, e => Assert.Equal("", e["event_value.user_info.user_name"]));
    }

    [Fact]
    public void Developer_mode_sends_nothing_and_logs_nothing()
    {
        fixture.Launch.IsDevelopMode = true;
        using var log = new CapturedLog();
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, "{}", "x");
        // A missing request can't be waited for, so the host runs for 0.2 seconds to give a
        // wrongly sent one time to show up.
        fixture.Host.RunFor(0.2);
        Assert.Empty(log.Containing("eventId="));

        fixture.Launch.IsDevelopMode = false;
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.ClickStartButton, "{}", "x");
        Assert.Equal("click_start_button", fixture.WaitForEvents("log", 1).Single().Name);
        // A count of one after the second send shows that the developer-mode event was dropped,
        // not held back until the mode was switched off.
        Assert.Single(fixture.LogRequests());
    }

    [Fact]
    public void Events_still_go_out_after_the_client_component_was_destroyed_by_a_scene_change()
    {
        SceneObject.Destroy(fixture.LogManager.SceneObject);
        fixture.Host.RunFrames(1);
        // Instance must go on returning the same manager although its scene object is destroyed.
        // OtherNetFail is then called without being handed a manager, as game code would do after
        // a scene change.
        Assert.Same(fixture.LogManager, LogManager.Instance);

        LogRecord.OtherNetFail();
        Assert.Equal("net_fail", fixture.WaitForEvents("log", 1).Single().Name);
    }

    [Fact]
    public void An_unknown_code_raises_and_sends_nothing()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(1, "{}", "x"));
        Assert.Contains("1", error.Message);
        // A valid event after the exception shows that the manager still works, and the single
        // request shows that the unknown code left nothing behind.
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.GameGuide, "{}", "x");
        Assert.Equal("guide", fixture.WaitForEvents("log", 1).Single().Name);
        Assert.Single(fixture.LogRequests());
    }

    [Fact]
    public void Every_code_maps_to_its_type_and_name()
    {
        var expected = new (int Code, string Type, string Name)[]
        {
            (2100310003, "fatal", "scene_fail"), (2100410001, "error", "dns_fail"), (2100410002, "error", "gate_fail"),
            (2100410003, "error", "cdn_fail"), (2100410004, "error", "update_fail"), (2100410006, "error", "cmd_timeout"),
            (2100410007, "error", "net_fail"), (2100410008, "error", "no_triggered_guide"), (2100410010, "error", "cdn_update_fail"),
            (2100210001, "event", "dns_success"), (2100210002, "event", "gate_success"), (2100210003, "event", "cdn_success"),
            (2100210004, "event", "update_success"), (2100210005, "event", "scene"), (2100210006, "event", "client_launch"),
            (2100210007, "event", "loading_interface_end"), (2100210008, "event", "acct_login_start"), (2100210009, "event", "acct_login_end"),
            (2100210010, "event", "click_start_button"), (2100210018, "event", "guide"), (2100210019, "event", "click"),
        };
        // Comparing the sorted codes in both directions makes the test fail when the manager gains
        // or loses a code that this table doesn't reflect.
        Assert.Equal(expected.Select(e => e.Code).Order(), fixture.LogManager.KnownCodes.Order());
        var built = new List<SignedLogRequest>();
        fixture.LogManager.RequestBuilt += built.Add;
        foreach (var (code, type, name) in expected)
        {
            fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(code, "v", "");
            // These fields on the manager hold the latest event only, so they have to be read
            // before the next iteration overwrites them.
            Assert.Equal((code, type, name, "v"), (fixture.LogManager.event_code, fixture.LogManager.event_type, fixture.LogManager.event_name, fixture.LogManager.event_info));
        }

        // RequestBuilt is raised during the send call, so the count is already complete here,
        // before the requests have been waited for.
        Assert.Equal(expected.Length, built.Count);
        fixture.WaitForEvents("log", expected.Length);
    }

    [Fact]
    public void Values_a_form_decoder_would_change_travel_as_json_escapes()
    {
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.GameGuide, "a+b&c=100%", "玩家");
        var collected = fixture.WaitForEvents("log", 1).Single();
        var body = fixture.LogRequests().Single().Body;
        Assert.DoesNotContain("+", body);
        Assert.DoesNotContain("&", body);
        Assert.DoesNotContain("%", body);
        Assert.Equal("a+b&c=100%", collected["event_value.event_info"]);
        Assert.Equal("玩家", collected["event_value.user_info.user_name"]);
    }

    /// <summary>
    /// The cases are plain http to a host that isn't loopback, a scheme other than http even on
    /// loopback, and no address at all. Plain http to loopback is accepted, as the failed-request
    /// test relies on.
    /// </summary>
    [Theory]
    [InlineData("http://log.example.com/external/push_log_add_ip")]
    [InlineData("ftp://127.0.0.1/external/push_log_add_ip")]
    [InlineData("")]
    public void Events_are_not_sent_where_they_would_travel_in_the_clear_or_nowhere(string url)
    {
        fixture.Profile.Set("uLogUrl", url);
        LuaFramework.AppConst.Configure(fixture.Profile);
        using var log = new CapturedLog();
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, "{}", "");
        fixture.Host.RunFor(0.2);
        Assert.Single(log.Containing("Event Log Error:"));
        Assert.Empty(fixture.LogRequests());
    }

    [Fact]
    public void A_failed_request_is_logged_as_a_warning_and_dropped()
    {
        // The address passes the URL check, but nothing is expected to listen on port 1, so the
        // failure comes from the connection attempt and is reported as ConnectionError.
        fixture.Profile.Set("uLogUrl", "http://127.0.0.1:1/external/push_log_add_ip");
        LuaFramework.AppConst.Configure(fixture.Profile);
        using var log = new CapturedLog();
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, "{}", "");
        Assert.True(fixture.Host.RunUntil(() => log.Containing("Event Log Error:").Any()));
        Assert.Single(log.Containing("Finished:ConnectionError"));
        Assert.Equal(Tarnvale.Engine.Logging.LogLevel.Warning, log.Containing("Event Log Error:").Single().Level);
    }

    [Fact]
    public void The_signing_string_never_reaches_the_log()
    {
        var profile = LuaFramework.ShellProfile.Parse("secret-test", $$"""
            { "uLogUrl": "{{fixture.BaseUrl}}/external/push_log_add_ip", "uLogSignKey": "{{TelemetryFixture.SigningString}}",
              "AppsFlyerDevKey": "{{TelemetryFixture.DevKey}}", "secrets": ["uLogSignKey", "AppsFlyerDevKey"] }
            """);
        LuaFramework.AppConst.Configure(profile);
        using var log = new CapturedLog();
        // The signing string is put into the event's own data, so logging that data unmasked would
        // fail the test. The developer key is likewise written straight to the log below, which
        // tests the masking in the log itself.
        fixture.LogManager.SendLogEventToServerWithParamAndUserInfo(EventCode.ClientLaunch, "sign=" + TelemetryFixture.SigningString, "");
        MyAppsflyerSDK.init();
        Tarnvale.Engine.Logging.Log.Info("key " + TelemetryFixture.DevKey);
        fixture.WaitForEvents("log", 1);
        fixture.Host.RunFor(0.1);

        // Without this check the assertions below would also pass on a log in which the send had
        // written nothing.
        Assert.NotEmpty(log.Containing("eventId="));
        Assert.All(log.Entries, e => Assert.DoesNotContain(TelemetryFixture.SigningString, e.Message));
        Assert.All(log.Entries, e => Assert.DoesNotContain(TelemetryFixture.DevKey, e.Message));
        Assert.All(log.Entries, e => Assert.DoesNotContain(fixture.LogRequests().Single().Headers["Authorization"], e.Message));
    }

    private static string[] Names(JsonElement element) => [.. element.EnumerateObject().Select(m => m.Name)];
}
