/*
 * Checks that the attribution calls used by the game's scripts arrive at a local collector with
 * the right names and parameters, and that the crash reporter takes over the configured version,
 * channel and user. InitializeAsync starts the fixture, puts the collector-backed SDKs into the
 * static TelemetryPlatform and starts AppsFlyer; tests that use Adjust start it themselves. Events
 * travel as requests, so the tests wait for them through the fixture before asserting.
 */
using Tarnvale.Platform.Desktop.Telemetry;
using Tarnvale.Shell.Tests.Support;
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

public sealed class AttributionTests : IAsyncLifetime
{
    private TelemetryFixture fixture = null!;
    private CollectorAppsFlyerSdk appsFlyer = null!;

    public async Task InitializeAsync()
    {
        fixture = await TelemetryFixture.StartAsync();
        appsFlyer = new CollectorAppsFlyerSdk(fixture.PersistentDataPath);
        // The platform SDK has to be in place before init, which starts whichever one is set at
        // that moment.
        TelemetryPlatform.AppsFlyer = appsFlyer;
        TelemetryPlatform.Adjust = new CollectorAdjustSdk();
        MyAppsflyerSDK.init();
    }

    public async Task DisposeAsync() => await fixture.DisposeAsync();

    [Fact]
    public void AddCustomEvents_sends_the_pairs_of_its_content()
    {
        // The content is a flat list in which keys and values alternate, so "a,1,b,2" means a=1
        // and b=2.
        AppsflyerController.addCustomEvents("custom", "a,1,b,2");

        var collected = fixture.WaitForEvents("appsflyer", 1).Single();
        Assert.Equal("custom", collected.Name);
        Assert.Equal([new("a", "1"), new("b", "2")], collected.Parameters);
        Assert.Equal("install " + AppsflyerController.getAppsFlyerId(), collected.Note);
    }

    /// <summary>
    /// The first row has three items, which leaves b without a value; the second gives the key a
    /// twice.
    /// </summary>
    [Theory]
    [InlineData("a,1,b")]
    [InlineData("a,1,a,2")]
    public void AddCustomEvents_refuses_odd_items_and_repeated_keys_and_sends_nothing(string content)
    {
        var error = Assert.Throws<ArgumentException>(() => AppsflyerController.addCustomEvents("custom", content));
        Assert.Contains("Nothing was sent", error.Message);
        // A valid event is sent after the refused one. Finding it alone in the collector shows
        // that the refused call sent nothing, without having to wait for an event that never
        // comes.
        AppsflyerController.tutorialCompletion();
        Assert.Equal("af_tutorial_completion", fixture.WaitForEvents("appsflyer", 1).Single().Name);
    }

    [Fact]
    public void The_script_events_carry_their_parameters_as_decimal_text()
    {
        AppsflyerController.addPurchaseEvent("gem_pack", 1.5f, 2, "USD");
        AppsflyerController.roleLevelAchieved(30);
        AppsflyerController.getHero(6, 1);
        MyAppsflyerSDK.logAppEvent("gate_success", 1f);
        MyAppsflyerSDK.logPurchase(4.99f, "EUR", "month_card");

        // Each event is its own request, so they may arrive in any order.
        var events = fixture.WaitForEvents("appsflyer", 5).ToDictionary(e => e.Name);
        Assert.Equal(["af_level_achieved", "af_purchase", "af_revenue", "gate_success", "get_hero"], events.Keys.Order());
        // The pairs are compared in order as well as by value, and the float 1.5 must be written
        // as "1.5".
        Assert.Equal([new("af_content_id", "gem_pack"), new("af_currency", "USD"), new("af_revenue", "1.5"), new("af_quantity", "2")], events["af_purchase"].Parameters);
        Assert.Equal("30", events["af_level_achieved"]["af_level"]);
        Assert.Equal(("6", "1"), (events["get_hero"]["star"], events["get_hero"]["num"]));
        Assert.Equal("1", events["gate_success"]["value"]);
        // The content type is still sent, as an empty text, although logPurchase was given none.
        Assert.Equal([new("af_content_id", "month_card"), new("af_content_type", ""), new("af_revenue", "4.99"), new("af_currency", "EUR")], events["af_revenue"].Parameters);
    }

    [Fact]
    public void Events_before_the_sdk_starts_wait_for_it()
    {
        // This second SDK is not started yet. It shares the data folder of the first, which is why
        // both are expected to report the same install id at the end.
        var late = new CollectorAppsFlyerSdk(fixture.PersistentDataPath);
        TelemetryPlatform.AppsFlyer = late;
        MyAppsflyerSDK.logAppEvent("early", 1f);
        // Gives an event that was wrongly sent at once time to arrive, so the empty list below
        // means that it is being held back.
        fixture.Host.RunFor(0.2);
        Assert.Empty(fixture.Events("appsflyer"));

        MyAppsflyerSDK.init();
        Assert.Equal("early", fixture.WaitForEvents("appsflyer", 1).Single().Name);
        Assert.Equal(appsFlyer.GetAppsFlyerId(), late.GetAppsFlyerId());
    }

    [Fact]
    public void Adjust_tracks_with_a_callback_parameter_only_when_key_and_value_are_given()
    {
        using var log = new CapturedLog();
        AdjustController.Init();
        // An empty key drops only the parameter; the event itself is still sent.
        AdjustController.AddCustomEvent("abc123", "", "value");
        AdjustController.AddCustomEvent("def456", "level", "3");
        // This lower-case method is a different one from AddCustomEvent, and its event is expected
        // neither in the collector nor among the success messages.
        AdjustController.addCustomEvent("ghi789", "level", "3");

        var events = fixture.WaitForEvents("adjust", 2).ToDictionary(e => e.Name);
        Assert.Equal(["abc123", "def456"], events.Keys.Order());
        Assert.Empty(events["abc123"].Parameters);
        Assert.Equal([new("level", "3")], events["def456"].Parameters);
        // The success messages are awaited separately, because an event can reach the collector
        // before its result has been logged on this side.
        Assert.True(fixture.Host.RunUntil(() => log.Containing("Event tracked successfully!").Count() == 2));
    }

    [Fact]
    public void Adjust_reports_a_failed_event_with_its_message()
    {
        // Points at a local port where no collector listens, so that sending fails and the failure
        // messages can be checked.
        fixture.Profile.Set(CollectorSettings.AttributionCollectorUrl, "http://127.0.0.1:1/telemetry/attribution");
        using var log = new CapturedLog();
        AdjustController.Init();
        AdjustController.logPurchase(2.5f, "USD");

        Assert.True(fixture.Host.RunUntil(() => log.Containing("Event tracking failed!").Any()));
        Assert.Single(log.Containing("Message: "));
    }

    /// <summary>
    /// Developer mode adds "-dev" to the version in the report, while the logged line shows the
    /// version as it was passed in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, "v1.0.0-1.0.3")]
    [InlineData(true, "v1.0.0-1.0.3-dev")]
    public void UpdateConfig_marks_the_version_in_developer_mode(bool developMode, string reported)
    {
        using var reporter = new DesktopCrashReporter(fixture.Host.Engine.Application);
        TelemetryPlatform.CrashReporting = reporter;
        fixture.Launch.IsDevelopMode = developMode;
        using var log = new CapturedLog();

        BuglyController.updateConfig("googleplay", "v1.0.0-1.0.3");
        BuglyController.setUserId("42");
        var file = reporter.Report("exception", "System.Exception", "m", "at X");

        var report = CrashReportStore.Read(file!)!;
        Assert.Equal((reported, "googleplay", "42"), (report.Version, report.Channel, report.User));
        Assert.Single(log.Containing("bugly updateConfig channel = googleplay, version = v1.0.0-1.0.3"));
    }
}
