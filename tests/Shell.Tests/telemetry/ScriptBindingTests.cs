/*
 * Calls the telemetry services from Lua through the generated bindings and checks what comes out
 * at the far end. Log events travel through LogManager to the fixture's dev server and are read
 * back from its collector, while attribution events stop in the recording SDK. A third route runs
 * the other way: NetPing calls a Lua function with its texts. InitializeAsync starts the fixture
 * first, then installs the SDK and registers the bindings on a fresh Lua state.
 */
using Tarnvale.Lua.Runtime;
using Varavur;

namespace Tarnvale.Shell.Tests.Telemetry;

/// <summary>The scripts are the main callers of the telemetry: each service as a script reaches it.</summary>
public sealed class ScriptBindingTests : IAsyncLifetime
{
    private readonly RecordingAppsFlyer appsFlyer = new();
    private TelemetryFixture fixture = null!;
    private LuaState lua = null!;

    public async Task InitializeAsync()
    {
        fixture = await TelemetryFixture.StartAsync();
        TelemetryPlatform.AppsFlyer = appsFlyer;
        lua = new LuaState();
        Tarnvale.Shell.GeneratedLuaBindings.Register(lua);
    }

    public async Task DisposeAsync()
    {
        // The Lua state goes first, while the engine host its bound objects belong to still
        // exists.
        lua.Dispose();
        await fixture.DisposeAsync();
    }

    [Fact]
    public void Scripts_send_events_records_and_attribution_through_the_binding()
    {
        lua.DoString("""
            Varavur.LogManager.Instance:SendLogEventToServerWithParamAndUserInfo(Varavur.EventCode.AccountLoginStart, '{"step":1}', 'hero')
            Varavur.LogRecord.CdnSuc('127.0.0.1', '/patch/android/appversion.json', 42)
            Varavur.AppsflyerController.addCustomEvents('shop_open', 'tab,gems,from,main')
            Varavur.AppsflyerController.addEvent('pair', {'k1', 'k2'}, {'v1', 'v2'})
            """);

        // Waits for the two log events, since they reach the collector over HTTP; ToDictionary
        // would throw if two had the same name.
        var events = fixture.WaitForEvents("log", 2).ToDictionary(e => e.Name);
        Assert.Equal("hero", events["acct_login_start"]["event_value.user_info.user_name"]);
        Assert.Equal("1", events["acct_login_start"]["event_value.event_info.step"]);
        Assert.Equal("42", events["cdn_success"]["event_value.event_info.download_time"]);
        // CdnSuc reports to both sides, so it comes first here, while the login event goes to the
        // log only. The order matters because the values below are looked up by index.
        Assert.Equal(["cdn_success", "shop_open", "pair"], appsFlyer.Names);
        Assert.Equal(new Dictionary<string, string> { ["tab"] = "gems", ["from"] = "main" }, appsFlyer.Events[1].Values);
        Assert.Equal(new Dictionary<string, string> { ["k1"] = "v1", ["k2"] = "v2" }, appsFlyer.Events[2].Values);
        Assert.Equal("act_tutorial", lua.DoString("return Varavur.LogRecord.EventName1")[0]);
    }

    [Fact]
    public void A_script_error_in_the_telemetry_reaches_the_script_as_a_lua_error()
    {
        // The string is read as alternating keys and values, so 'a,1,a,2' names the key a twice.
        // The call fails before anything is sent, which the empty event list at the end confirms.
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString("Varavur.AppsflyerController.addCustomEvents('e', 'a,1,a,2')"));
        Assert.Contains("given twice", error.Message);
        var unknown = Assert.Throws<LuaScriptException>(() => lua.DoString("Varavur.LogManager.Instance:SendLogEventToServerWithParamAndUserInfo(1, '{}', '')"));
        Assert.Contains("not an EventCode value", unknown.Message);
        Assert.Empty(appsFlyer.Events);
    }

    [Fact]
    public void Scripts_start_a_latency_indicator_and_receive_its_texts()
    {
        var pings = new ControlledPings();
        TelemetryPlatform.Ping = pings;
        lua.DoString("texts = {}");
        var holder = new Tarnvale.Engine.Core.SceneObject("ping holder");
        var ping = holder.AddComponent<NetPing>();
        lua.SetGlobal("ping", ping);
        lua.DoString("ping:CreatePing('127.0.0.1', false, function(text) texts[#texts + 1] = text end)");
        fixture.Host.RunFor(0.05);
        // Answered at 0.05 seconds, before the first poll at 0.1, so the following 0.2 seconds are
        // enough for the report to reach the script.
        pings.Started[0].Answer(120);
        fixture.Host.RunFor(0.2);

        Assert.Equal("<color=#1CBF1E>120ms</color>", lua.DoString("return texts[1]")[0]);
        Assert.Equal(200L, Convert.ToInt64(lua.DoString("return ping.nomalNum")[0]));
    }
}
