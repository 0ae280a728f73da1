/*
 * Runs the sample game's Lua SDK scripts in an SdkWorld and checks what reaches the game, the
 * publisher service, the scenes and the activity. xUnit builds a new instance per test, so logins
 * and records start empty each time. The constructor replaces the recording stub with the content
 * scripts and starts the loader; each test then enters through a Lua require.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.sdk;

/// <summary>The sample game's SDK scripts, as shipped in content/, logging in through the bound classes.</summary>
public sealed class SampleScriptLoginTests : IDisposable
{
    private readonly SdkWorld world = new();

    public SampleScriptLoginTests()
    {
        world.LoadSampleSdkScripts();
        world.StartLoader();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void ZelSdk_login_reaches_the_game_with_the_publisher_uid()
    {
        world.Lua.DoString("""require("game.ui.sdk.ZelSdk").login()""");
        // The login answer comes back over later frames, so the table is read only after two have
        // run.
        world.Host.RunFrames(2);

        using var logins = world.Lua.GetTable("gameLogins")!;
        Assert.Equal(1, logins.Length);
        Assert.Equal("auto_player", logins[1]);
        Assert.Single(world.Log.Containing("SdkCenter: publisher login"));
    }

    [Fact]
    public void The_gateway_login_reports_the_role_to_the_publisher()
    {
        world.Lua.DoString("""require("game.ui.sdk.ZelSdk").onGatewayLogin("auto_player")""");

        var (operate, json) = Assert.Single(world.Services.Publisher.RoleReports);
        Assert.Equal(Varavur.OperateType.Login, operate);
        Assert.Equal("""{"roleId":"1","serverId":"1","roleName":"auto_player","roleLevel":"1","roleVipLevel":"0"}""", json);
    }

    [Fact]
    public void ZelSdk_logout_restarts_the_game_softly()
    {
        world.Lua.DoString("""require("game.ui.sdk.ZelSdk").logout()""");
        Assert.True(world.Host.RunUntil(() => world.Engine.Scenes.IsLoaded("Scenes/reload"), 30));
    }

    [Fact]
    public void A_forced_update_offers_the_store_page_in_the_native_dialog()
    {
        // Recording replaces the registered activity method, so it has to be in place before the
        // script calls it.
        var dialogs = world.Record(ActivityMethods.showNewVersionDialog);
        world.Lua.DoString("""require("game.ui.sdk.ZelSdk").checkForceUpdate("https://store.test/app", "Please update", 1)""");

        var args = Assert.Single(dialogs);
        // OfType skips arguments of other types, and the position of the address is left open.
        Assert.Contains("https://store.test/app", args.OfType<string>());
        Assert.Contains("Please update", args.OfType<string>());
    }
}
