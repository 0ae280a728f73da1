/*
 * Follows crash reports from a logged exception to a file in the store and on to the collector.
 * StartReporter installs a configured reporter in the static TelemetryPlatform, but nothing is
 * recorded until the test calls BuglyController.init, which also starts uploading reports left by
 * earlier runs. Throw supplies the exceptions; the tests then read the store, or run the host
 * until the upload has finished. Starting another reporter on the same fixture plays the part of
 * restarting the game, since the stored files outlive the reporter.
 */
using System.Runtime.CompilerServices;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Platform.Desktop.Telemetry;
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

public sealed class CrashReporterTests : IAsyncLifetime
{
    private TelemetryFixture fixture = null!;

    public async Task InitializeAsync() => fixture = await TelemetryFixture.StartAsync();

    public async Task DisposeAsync() => await fixture.DisposeAsync();

    /// <summary>
    /// Leaves the handler off on purpose, so that a test can act before it is on. The caller calls
    /// BuglyController.init when it is ready and disposes the reporter.
    /// </summary>
    private DesktopCrashReporter StartReporter()
    {
        var reporter = new DesktopCrashReporter(fixture.Host.Engine.Application);
        TelemetryPlatform.CrashReporting = reporter;
        BuglyController.updateConfig("googleplay", "v1.0.0-1.0.3");
        BuglyController.setUserId("1001");
        return reporter;
    }

    /// <summary>
    /// Throws and catches for real, because an exception gets its stack trace only when thrown, and
    /// a test looks for this method's name in the report's stack.
    /// </summary>
    private static void Throw(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException exception)
        {
            Log.Exception(exception, "routine 'Battle' on 'GameManager'");
        }
    }

    [Fact]
    public void A_logged_exception_is_written_with_version_channel_user_stack_and_the_last_lines()
    {
        using var reporter = StartReporter();
        BuglyController.init();
        Log.Info("entering the battle scene");
        Throw("the hero table is empty");

        var file = Assert.Single(reporter.Store.Pending());
        var report = CrashReportStore.Read(file)!;
        Assert.Equal(("exception", "InvalidOperationException", "v1.0.0-1.0.3", "googleplay", "1001", "0a1b2c3d4e"), (report.Kind, report.Exception, report.Version, report.Channel, report.User, report.AppId));
        Assert.Contains("the hero table is empty", report.Message);
        Assert.Contains(nameof(Throw), report.Stack);
        Assert.Contains(report.Log, line => line.Contains("entering the battle scene"));
        // The log kept in the report includes the line of the exception itself, not just the lines
        // before it.
        Assert.Contains(report.Log, line => line.Contains("the hero table is empty"));
        Assert.StartsWith(reporter.Store.Folder, file);
    }

    [Fact]
    public void Nothing_is_written_before_the_handler_is_on_or_after_release_and_repeats_are_written_once()
    {
        using var reporter = StartReporter();
        Throw("before init");
        BuglyController.init();
        Throw("once");
        Throw("once");
        BuglyController.release();
        Throw("after release");

        // Single covers three rules at once: no report from before init, one for the two identical
        // errors, and none from after release.
        var report = CrashReportStore.Read(Assert.Single(reporter.Store.Pending()))!;
        Assert.Contains("once", report.Message);
    }

    [Fact]
    public void Reports_are_uploaded_at_the_next_start_and_kept_while_the_upload_fails()
    {
        // Leaving the block disposes the reporter, which ends the first run; its report stays on
        // disk for the next.
        using (var firstRun = StartReporter())
        {
            BuglyController.init();
            Throw("crash of the first run");
            Assert.Single(firstRun.Store.Pending());
        }

        // Second start: the collector is down, so the report stays.
        fixture.Profile.Set(CollectorSettings.CrashCollectorUrl, "http://127.0.0.1:1/telemetry/crash");
        using (var secondRun = StartReporter())
        {
            BuglyController.init();
            Assert.True(fixture.Host.RunUntil(() => secondRun.Upload!.IsFinished));
            // Nothing was uploaded and one report was kept.
            Assert.Equal((0, 1), (secondRun.Upload!.Uploaded, secondRun.Upload.Kept));
            Assert.Single(secondRun.Store.Pending());
        }

        // Third start: the collector answers, the report is delivered and removed.
        fixture.Profile.Set(CollectorSettings.CrashCollectorUrl, fixture.BaseUrl + "/telemetry/crash");
        using var thirdRun = StartReporter();
        BuglyController.init();
        var collected = fixture.WaitForEvents("crash", 1).Single();
        // The collector has the event before this side has handled the answer and removed the
        // file, so the store is checked only once the upload has finished.
        Assert.True(fixture.Host.RunUntil(() => thirdRun.Upload!.IsFinished));
        Assert.Empty(thirdRun.Store.Pending());
        Assert.Equal("InvalidOperationException", collected.Name);
        Assert.Equal("v1.0.0-1.0.3", collected["version"]);
        Assert.Equal("1001", collected["user"]);
        Assert.Contains("crash of the first run", collected["message"]);
    }

    [Fact]
    public void A_report_is_kept_when_the_collector_refuses_it_or_the_address_is_not_allowed()
    {
        using (var firstRun = StartReporter())
        {
            BuglyController.init();
            Throw("kept");
        }

        // The first address is a path on the collector that does not accept the report; the second
        // is plain http to another machine, which is not allowed. The same report goes through
        // both rounds, so each must end with one kept.
        foreach (var url in new[] { fixture.BaseUrl + "/telemetry/missing", "http://collector.example.com/telemetry/crash" })
        {
            fixture.Profile.Set(CollectorSettings.CrashCollectorUrl, url);
            using var run = StartReporter();
            BuglyController.init();
            Assert.True(fixture.Host.RunUntil(() => run.Upload!.IsFinished));
            Assert.Equal(1, run.Upload!.Kept);
            Assert.Single(run.Store.Pending());
        }
    }

    [Fact]
    public void A_file_that_is_not_a_report_is_set_aside_not_deleted()
    {
        using var reporter = StartReporter();
        // Nothing has been reported yet, so the store's folder may not exist; creating it has no
        // effect if it does.
        Directory.CreateDirectory(reporter.Store.Folder);
        var broken = Path.Combine(reporter.Store.Folder, "crash-torn.json");
        // The JSON breaks off inside a property name, as a write cut short would leave it.
        File.WriteAllText(broken, "{\"id\": \"crash-torn\", \"ti");

        BuglyController.init();
        Assert.True(fixture.Host.RunUntil(() => reporter.Upload!.IsFinished));

        // The file now lies in a subfolder that Pending does not list, so later starts will not
        // try it again.
        Assert.Empty(reporter.Store.Pending());
        Assert.True(File.Exists(Path.Combine(reporter.Store.Folder, CrashReportStore.UnreadableFolderName, "crash-torn.json")));
    }

    [Fact]
    public void A_secret_in_an_exception_never_reaches_the_report()
    {
        // Parsing has to come first: the profile names uLogSignKey among its secrets, and nothing
        // else in this test tells the logging side which text to mask. In the raw string, double
        // braces insert the value and single ones belong to the JSON.
        var profile = ShellProfile.Parse("secret", $$"""{ "uLogSignKey": "{{TelemetryFixture.SigningString}}", "secrets": ["uLogSignKey"] }""");
        Assert.Equal(TelemetryFixture.SigningString, profile.Settings.LogSignKey);
        using var reporter = StartReporter();
        BuglyController.init();
        // The secret goes into an ordinary log line and into the exception's message, because a
        // report holds both.
        Log.Info("signing with " + TelemetryFixture.SigningString);
        Throw("bad signature for " + TelemetryFixture.SigningString);

        var text = File.ReadAllText(Assert.Single(reporter.Store.Pending()));
        Assert.DoesNotContain(TelemetryFixture.SigningString, text);
        Assert.Contains("***", text);
    }

    [Fact]
    public void A_script_error_that_reaches_the_engine_is_reported_with_its_lua_traceback()
    {
        using var reporter = StartReporter();
        BuglyController.init();
        using var lua = new Tarnvale.Lua.Runtime.LuaState();
        // The "=" makes Lua use the chunk name bag.lua as it stands in messages and tracebacks.
        // The script fails each time the component updates, but repeats of the same error are
        // written once, so a single report is expected after the two frames.
        new Tarnvale.Engine.Core.SceneObject("ScriptHost").AddComponent<ScriptRunner>().Run = () => lua.DoString("local function open() error('the bag is full') end open()", "=bag.lua");
        fixture.Host.RunFrames(2);

        var report = CrashReportStore.Read(Assert.Single(reporter.Store.Pending()))!;
        Assert.Equal("LuaScriptException", report.Exception);
        Assert.Contains("the bag is full", report.Message);
        Assert.Contains("bag.lua", report.Stack);
        Assert.Contains("stack traceback", report.Stack);
    }

    /// <summary>Runs a script from its update, as a script-driven component does.</summary>
    public sealed class ScriptRunner : Tarnvale.Engine.Core.Behaviour
    {
        public Action? Run { get; set; }

        protected override void Update() => Run?.Invoke();
    }

    [Fact]
    public void A_task_failure_nobody_observed_is_reported()
    {
        // Tasks earlier tests left faulted are finalised here, before the handler is on; any that still
        // surface later are reports of their own, so the test looks for its own failure among them.
        CollectFinalisedTasks();
        using var reporter = StartReporter();
        BuglyController.init();
        FailUnobserved();
        // When a task is finalised is up to the runtime, so the collection is tried up to five
        // times and stops as soon as the report is there.
        for (var i = 0; i < 5 && OwnReports(reporter).Count == 0; i++) CollectFinalisedTasks();

        var report = Assert.Single(OwnReports(reporter));
        Assert.Equal("unobserved_task", report.Kind);
    }

    /// <summary>
    /// Picks out the reports whose stack holds this test's own message, so failures left over from
    /// other tests do not disturb the count.
    /// </summary>
    private static List<CrashReport> OwnReports(DesktopCrashReporter reporter) =>
        [.. reporter.Store.Pending().Select(file => CrashReportStore.Read(file)!).Where(report => report.Stack.Contains("lost in a task", StringComparison.Ordinal))];

    /// <summary>
    /// A faulted task that nobody observed raises its event from its finaliser. Collecting queues
    /// the unreachable tasks, and waiting lets their finalisers run before the test goes on.
    /// </summary>
    private static void CollectFinalisedTasks()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>
    /// Kept out of line so that the only reference to the task ends with this method. Inlined into
    /// the test, the task could stay reachable there and never be finalised.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailUnobserved()
    {
        // The wait below goes through the task's handle, because task.Wait() would rethrow the
        // exception and so mark it as observed, leaving nothing to report.
        var task = Task.Run(() => throw new TimeoutException("lost in a task"));
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }

    [Fact]
    public void One_run_writes_a_bounded_number_of_reports()
    {
        using var reporter = StartReporter();
        BuglyController.init();
        // Each message is different, so the rule against repeats does not apply and only the limit
        // can drop the last five.
        for (var i = 0; i < DesktopCrashReporter.MaximumReportsPerRun + 5; i++) Throw("error " + i);
        Assert.Equal(DesktopCrashReporter.MaximumReportsPerRun, reporter.Store.Pending().Count);
    }
}
