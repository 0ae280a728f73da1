using LuaFramework;
using Tarnvale.DevServer.Gateway;
using Tarnvale.Engine.Core;
using Tarnvale.Lua.Looping;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Platform.Desktop.Sdk;
using Varavur;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// The sample game's own scripts (content/lua/LuaScripts: Game, Network, net.NetWork) against the dev
/// gateway, through the real socket, queue, drain and "DispatchMessage" command, after a login through
/// the desktop publisher SDK. The launch controller is a script-side stand-in whose pre-work flag the
/// test raises.
/// </summary>
[Collection("network")]
public sealed class SampleScriptsTests : IDisposable
{
    private const string StandIns = """
        Launch = { ok = false, connected = 0 }
        function Launch:GetIsAllPreWorkOk() return self.ok end
        function Launch:SetAlreadyConnectedToServer() self.connected = self.connected + 1 end
        local Game = require("game.logic.Game")
        Game.launch = function() return Launch end
        Game.start()
        """;

    private readonly CapturedLog log = new();
    private readonly ShellProfile previousProfile = AppConst.Profile;
    private readonly ScriptedGame game = new(new GatewayOptions { PushInterval = TimeSpan.FromMilliseconds(300) });

    public SampleScriptsTests()
    {
        AppConst.Configure(new ShellProfile("test", new Dictionary<string, string> { ["SocketAddress"] = "127.0.0.1", ["SocketPort"] = game.Gateway.EndPoint!.Port.ToString(), ["SdkAutoLogin"] = "true", ["SdkAutoLoginUid"] = "ann" }));
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        game.Lua.Loader!.beZip = false;
        game.Lua.Loader.AddSearchPath(ContentScripts());
        game.Lua.SceneObject.AddComponent<LuaLooper>().Attach(game.Lua.State!);
        game.Run(StandIns);

        // The publisher login answers by itself, as in automated runs.
        var activity = new DesktopActivity();
        JavaBridge.Current = activity;
        DesktopSdkServices.Install(game.Host.Engine, activity, AppConst.Profile);
        new SceneObject(SdkLoader.ObjectName).AddComponent<SdkLoader>();
    }

    public void Dispose()
    {
        game.Dispose();
        SdkLoader.CurrentSdk = null;
        AppConst.Configure(previousProfile);
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        log.Dispose();
    }

    internal static string ContentScripts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return Path.Combine(dir.FullName, "content", "lua", "LuaScripts");
        }

        throw new DirectoryNotFoundException("the repository (Tarnvale.sln) is not above the test binaries");
    }

    private string Board() => (string)game.Eval("table.concat(require('game.logic.Game').board, '\\n')")!;

    /// <summary>The game's log, for failure messages: the scripts say there what they did.</summary>
    private string Logged() => string.Join("\n", log.Entries.Select(e => e.Level + " " + e.Message));

    private string Uid() => (string)game.Eval("require('game.logic.Game').uid")!;

    private GatewayTestClient Player(string uid)
    {
        var player = new GatewayTestClient(game.Gateway.EndPoint!);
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
        var screen = new SceneObject("ChatBoard", ui: true).AddComponent<Tarnvale.Engine.UI.UIText>();
        using var bob = Player("bob");
        game.Host.RunFrames(30);
        Assert.Equal(1, game.Gateway.ConnectionCount);
        Assert.Equal(0L, game.Eval("Launch.connected"));

        game.Run("Launch.ok = true");
        Assert.True(game.Host.RunUntil(() => game.Gateway.PlayerCount == 2), "the game did not log in to the gateway:\n" + Logged());
        var uid = Uid();
        Assert.Equal("ann", uid);
        Assert.True(game.Host.RunUntil(() => Board().Contains(uid + " is online")));
        Assert.Equal((uid, "hello from " + uid), ChatLine(bob));
        Assert.Equal(1L, game.Eval("Launch.connected"));
        Assert.Equal(true, game.Eval("Network.isOnline()"));

        // 65 two-byte letters: the frame's length byte is 0x88, which must reach the wire unchanged.
        game.Run("Network.chat(string.rep('é', 65))");
        Assert.Equal((uid, new string('é', 65)), ChatLine(bob));

        bob.Send(1003, b => b.WriteString("hi there"));
        Assert.True(game.Host.RunUntil(() => Board().Contains("bob: hi there")), Board());
        Assert.True(game.Host.RunUntil(() => Board().Contains("push ")), Board());
        Assert.Contains("bob: hi there", screen.Text);

        using var carol = Player("carol");
        Assert.True(game.Host.RunUntil(() => Board().Contains("carol joined (3 players)")), Board());
        Assert.Equal((uid, "welcome, carol"), ChatLine(carol));

        // A second instance of a development run logs in with the same uid: a player too, not an echo.
        using var twin = Player(uid);
        Assert.True(game.Host.RunUntil(() => Board().Contains(uid + " joined (4 players)")), Board());
    }

    [Fact]
    public void A_lost_gateway_is_retried_until_it_is_back_and_the_game_logs_in_again()
    {
        game.Run("Launch.ok = true");
        Assert.True(game.Host.RunUntil(() => (bool)game.Eval("Network.isOnline()")!), Logged());
        var port = game.Gateway.EndPoint!.Port;

        game.StopGateway();
        Assert.True(game.Host.RunUntil(() => Board().Contains("offline: connection closed: bytesRead < 1")), Logged());
        Assert.Equal(false, game.Eval("Network.isOnline()"));

        game.StartGatewayAgain(port, new GatewayOptions { PushInterval = TimeSpan.FromHours(1) });
        Assert.True(game.Host.RunUntil(() => game.Gateway.PlayerCount == 1, timeoutSeconds: 15), "the game did not come back");
        Assert.True(game.Host.RunUntil(() => (bool)game.Eval("Network.isOnline()")!));
        Assert.Equal(1L, game.Eval("Launch.connected"));
    }

    [Fact]
    public async Task A_gateway_that_falls_silent_counts_as_lost_and_is_tried_again()
    {
        using var silent = new LoopbackPeer();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = silent.Port;
        var accepting = silent.AcceptAsync();
        game.Run("Network.timing.heartbeat = 0.1; Network.timing.silence = 0.5; Launch.ok = true");
        // Each task is awaited only once the frames have seen it complete, so the test stays on the
        // Lua state's thread.
        Assert.True(game.Host.RunUntil(() => accepting.IsCompleted), Logged());
        using var connection = await accepting;

        // The login frame (the id, then the Login message with "ann"), answered once; then the gateway says nothing more.
        var login = connection.ReceiveAsync(2 + 4 + 2 + 3);
        Assert.True(game.Host.RunUntil(() => login.IsCompleted));
        var answer = new GatewayFieldWriter();
        answer.WriteByte(1);
        answer.WriteString("ann");
        answer.WriteLong(0);
        answer.WriteInt(1);
        connection.Send(Frames.Of(answer.Payload(1001)));
        Assert.True(game.Host.RunUntil(() => (bool)game.Eval("Network.isOnline()")!), Logged());

        var again = silent.AcceptAsync();
        Assert.True(game.Host.RunUntil(() => Board().Contains("offline: the gateway said nothing for 0.5 s")), Logged());
        Assert.True(ClosedByTheGame(connection), "the game kept the silent connection open");
        Assert.True(game.Host.RunUntil(() => again.IsCompleted), Logged());
        (await again).Dispose();
    }

    /// <summary>Reads past what the client still sent (its unanswered heartbeats) to its close.</summary>
    private static bool ClosedByTheGame(PeerConnection connection)
    {
        connection.Socket.ReceiveTimeout = 5000;
        var buffer = new byte[4096];
        try
        {
            while (connection.Socket.Receive(buffer) > 0)
            {
            }

            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
