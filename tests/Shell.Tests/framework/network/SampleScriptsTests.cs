using LuaFramework;
using Tarnvale.DevServer.Gateway;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Lua.Looping;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// The sample game's own scripts (content/lua/LuaScripts: Game, Network, net.NetWork) against the dev
/// gateway, through the real socket, queue, drain and "DispatchMessage" command. The launch controller
/// is a script-side stand-in whose pre-work flag the test raises.
/// </summary>
[Collection("network")]
public sealed class SampleScriptsTests : IAsyncLifetime
{
    private const string StandIns = """
        Launch = { ok = false, connected = 0 }
        function Launch:GetIsAllPreWorkOk() return self.ok end
        function Launch:SetAlreadyConnectedToServer() self.connected = self.connected + 1 end
        Sdk = { reported = {} }
        function Sdk.login() require("game.logic.Game").onLoggedIn("sdk_player") end
        function Sdk.onGatewayLogin(uid) Sdk.reported[#Sdk.reported + 1] = uid end
        package.loaded["game.ui.sdk.ZelSdk"] = Sdk
        local Game = require("game.logic.Game")
        Game.launch = function() return Launch end
        Game.start()
        """;

    private readonly LogCapture log = new();
    private readonly HeadlessHost host = new();
    private readonly ShellProfile previousProfile = AppConst.Profile;
    private GatewayServer gateway = new(new GatewayOptions { PushInterval = TimeSpan.FromMilliseconds(300) });
    private readonly LuaManager lua;

    public SampleScriptsTests()
    {
        SocketClient.isRestart = false;
        NetworkManager.mEvents.Clear();
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        var port = gateway.Start(0).Port;
        AppConst.Configure(new ShellProfile("test", new Dictionary<string, string> { ["SocketAddress"] = "127.0.0.1", ["SocketPort"] = port.ToString() }));
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        lua.Loader!.beZip = false;
        lua.Loader.AddSearchPath(ContentScripts());
        lua.SceneObject.AddComponent<LuaLooper>().Attach(lua.State!);
        lua.State!.DoString(StandIns);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Closing the state invalidates the dispatch function the command keeps class-wide.
        lua.Close();
        NetworkManager.socket?.Close();
        NetworkManager.mEvents.Clear();
        await gateway.StopAsync();
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
        host.Dispose();
        AppConst.Configure(previousProfile);
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        log.Dispose();
    }

    private static string ContentScripts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return Path.Combine(dir.FullName, "content", "lua", "LuaScripts");
        }

        throw new DirectoryNotFoundException("the repository (Tarnvale.sln) is not above the test binaries");
    }

    private object? Lua(string expression) => lua.State!.DoString("return " + expression)[0];

    private string Board() => (string)Lua("table.concat(require('game.logic.Game').board, '\\n')")!;

    /// <summary>The game's log, for failure messages: the scripts say there what they did.</summary>
    private string Logged() => string.Join("\n", log.Entries.Select(e => e.Level + " " + e.Message));

    private string Uid() => (string)Lua("require('game.logic.Game').uid")!;

    private GatewayTestClient Player(string uid)
    {
        var player = new GatewayTestClient(gateway.EndPoint!);
        player.Login(uid);
        Assert.Equal(1, player.Next(1001).ReadByte());
        return player;
    }

    private static (string From, string Text) ChatLine(GatewayTestClient player)
    {
        var line = player.Next(1003);
        return (line.ReadString(), line.ReadString());
    }

    [Fact]
    public void The_game_waits_for_the_launch_then_logs_in_reports_the_connection_chats_and_shows_pushes()
    {
        using var bob = Player("bob");
        host.RunFrames(30);
        Assert.Equal(1, gateway.ConnectionCount);
        Assert.Equal(0L, Lua("Launch.connected"));

        lua.State!.DoString("Launch.ok = true");
        Assert.True(host.RunUntil(() => gateway.PlayerCount == 2), "the game did not log in to the gateway:\n" + Logged());
        var uid = Uid();
        Assert.Equal("sdk_player", uid);
        Assert.True(host.RunUntil(() => Board().Contains(uid + " is online")));
        Assert.Equal((uid, "hello from " + uid), ChatLine(bob));
        Assert.Equal(1L, Lua("Launch.connected"));
        Assert.Equal(true, Lua("Network.isOnline()"));
        Assert.Equal("sdk_player", Lua("Sdk.reported[1]"));

        bob.Send(1003, b => b.WriteString("hi there"));
        Assert.True(host.RunUntil(() => Board().Contains("bob: hi there")), Board());
        Assert.True(host.RunUntil(() => Board().Contains("push ")), Board());

        using var carol = Player("carol");
        Assert.True(host.RunUntil(() => Board().Contains("carol joined (3 players)")), Board());
        Assert.Equal((uid, "welcome, carol"), ChatLine(carol));
    }

    [Fact]
    public void A_lost_gateway_is_retried_until_it_is_back_and_the_game_logs_in_again()
    {
        lua.State!.DoString("Launch.ok = true");
        Assert.True(host.RunUntil(() => gateway.PlayerCount == 1));
        var port = gateway.EndPoint!.Port;

        // Stopped synchronously: the Lua state is bound to this thread, which an await could leave.
        gateway.Stop();
        Assert.True(host.RunUntil(() => Board().Contains("offline: connection closed: bytesRead < 1")), Logged());
        Assert.Equal(false, Lua("Network.isOnline()"));

        gateway = new GatewayServer(new GatewayOptions { PushInterval = TimeSpan.FromHours(1) });
        gateway.Start(port);
        Assert.True(host.RunUntil(() => gateway.PlayerCount == 1, timeoutSeconds: 15), "the game did not come back");
        Assert.True(host.RunUntil(() => (bool)Lua("Network.isOnline()")!));
        Assert.Equal(1L, Lua("Launch.connected"));
    }
}
