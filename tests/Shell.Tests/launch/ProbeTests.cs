/*
 * Exercises the network calls that the launch controller offers once its pre-work is done: the URL
 * probe, the content check, the server notice and the game server watchdog. Their results come
 * back later, through a callback, through Lua functions that log "test game:" lines, or only in
 * the log. Each test therefore starts a call and runs frames until the result shows up. The
 * targets are the game's primary server, a port held closed and a listener that never answers.
 */
using System.Net;
using System.Net.Sockets;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Net;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;
using Varavur;

namespace Tarnvale.Shell.Tests.launch;

public sealed class ProbeTests : IDisposable
{
    private readonly CapturedLog log = new();
    private readonly LaunchGame game = new();
    /// <summary>
    /// Holding the port for the whole test keeps other programs from listening on it, which would
    /// turn the expected failure into an answer.
    /// </summary>
    private readonly ClosedPort closed = new();

    public ProbeTests()
    {
        game.StartMainScene();
        Assert.True(game.RunUntilPreWorkOk());
    }

    public void Dispose()
    {
        game.Dispose();
        closed.Dispose();
        log.Dispose();
    }

    /// <summary>A URL on 127.0.0.1 where nothing listens, on a port this test holds.</summary>
    private string ClosedPortUrl() => $"http://127.0.0.1:{closed.Port}/nothing";

    [Theory]
    [InlineData("chunked")]
    [InlineData("file")]
    [InlineData("closed")]
    public void ConnectUrl_reports_the_content_length_zero_without_one_or_minus_one_on_failure(string target)
    {
        var url = target switch
        {
            "chunked" => game.Primary.BaseUrl + "/probe/chunked",
            "file" => game.Primary.BaseUrl + "/patch/android/serverversion.json",
            _ => ClosedPortUrl(),
        };
        // A chunked response carries no Content-Length, hence 0. The expected length of the file
        // is read from the server's own folder, so it follows the file when that changes, and a
        // failed connection gives -1.
        var expected = target switch
        {
            "chunked" => 0,
            "file" => new FileInfo(Path.Combine(game.Primary.Root, "patch/android/serverversion.json")).Length,
            _ => -1L,
        };
        // Null means "not reported yet", which keeps the wait below apart from the valid answers 0
        // and -1.
        long? reported = null;
        game.Controller!.ConnectUrl(url, length => reported = length);

        Assert.True(game.Host.RunUntil(() => reported is not null));
        Assert.Equal(expected, reported);
        Assert.Single(log.Containing("connect url:" + url));
        // Compares two booleans: the error line must be there for the closed port and must be
        // absent for the other targets.
        Assert.Equal(target == "closed", log.Containing("Error While Getting Length: ").Any());
    }

    [Fact]
    public void Scripts_reach_the_launch_flag_and_the_probes_through_the_binding()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!;
        // With two dollar signs only doubled braces insert a C# value, so the single braces stay
        // Lua tables. The callback fills probe.length, which is nil until then.
        lua.DoString($$"""
            local gm = LuaFramework.LuaHelper.GetGameManager()
            probe = { ready = gm:GetIsAllPreWorkOk(), timeout = LuaFramework.GameManager.RequestTimeout }
            gm:ConnectUrl("{{game.Primary.BaseUrl}}/probe/chunked", function(length) probe.length = length end)
            """);

        Assert.True(game.Host.RunUntil(() => lua.GetGlobal("probe.length") is not null));
        Assert.Equal(true, lua.GetGlobal("probe.ready"));
        Assert.Equal(4L, lua.GetGlobal("probe.timeout"));
        Assert.Equal(0L, lua.GetGlobal("probe.length"));
    }

    [Fact]
    public void ConnectUrl_gives_up_after_the_request_time_out_on_a_server_that_never_answers()
    {
        // Accepts the connection and reads the request, then says nothing.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted socket open until the end. If it were closed early, the probe would
        // see a broken connection instead of running into its time limit. The accept callback runs
        // on another thread, hence the lock.
        var held = new List<Socket>();
        silent.BeginAcceptSocket(result => { lock (held) held.Add(silent.EndAcceptSocket(result)); }, null);
        // Set before the call so that the probe gives up after one second. The wait below allows
        // 20, far more than that, so reaching it means that the time limit did not work.
        GameManager.RequestTimeout = 1;
        long? reported = null;
        game.Controller!.ConnectUrl($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/slow", length => reported = length);

        Assert.True(game.Host.RunUntil(() => reported is not null, 20));
        Assert.Equal(-1L, reported);
        Assert.Single(log.Containing("connect url timeout = 1s"));
        Assert.Single(log.Containing("Error While Getting Length: Request timeout"));
        lock (held) held.ForEach(socket => socket.Dispose());
    }

    [Fact]
    public void ConnectUrl_without_a_callback_still_probes()
    {
        game.Controller!.ConnectUrl(game.Primary.BaseUrl + "/probe/chunked", null);
        // There is no callback to wait for, so the logged timing is the only sign that the probe
        // finished.
        Assert.True(game.Host.RunUntil(() => log.Containing("timeSpan.Milliseconds=").Any()));
    }

    [Theory]
    [InlineData(1, "/game/chat/response")]
    [InlineData(2, "/game/mail/response")]
    [InlineData(3, "/game/sociaty/response")]
    [InlineData(4, "/game/role/response")]
    public void The_content_check_posts_to_the_endpoint_of_its_kind_and_hands_the_answer_to_the_scripts(int type, string path)
    {
        game.Controller!.ZelHttpContentCheck(new WebForm().AddField("text", "hello there"), type);

        // This line comes from the Lua side, so waiting for it covers the way from the request to
        // the script. The space in the text is sent as %20, not as a plus sign.
        Assert.True(game.Host.RunUntil(() => log.Containing("test game: content check ").Any()));
        var request = Assert.Single(game.Primary.Requests, r => r.Method == "POST");
        Assert.Equal(path, request.PathAndQuery);
        Assert.Equal("text=hello%20there", request.Body);
        Assert.Single(log.Containing("test game: content check checked " + path + " text=hello%20there"));
    }

    [Fact]
    public void A_failed_content_check_tells_the_scripts_nothing_and_an_unknown_kind_is_refused()
    {
        game.Primary.FailAlways("response");
        game.Controller!.ZelHttpContentCheck(new WebForm().AddField("text", "x"), 1);
        Assert.True(game.Host.RunUntil(() => game.Primary.Requests.Any(r => r.Method == "POST")));
        // The request has been seen, and half a second more gives a wrong report time to appear
        // before its absence is checked.
        game.Host.RunFor(0.5);
        Assert.Empty(log.Containing("test game: content check "));

        // The kinds run from 1 to 4. An unknown one throws from the call itself, not later while
        // frames run.
        Assert.Throws<ArgumentOutOfRangeException>(() => game.Controller!.ZelHttpContentCheck(new WebForm(), 5));
    }

    /// <summary>
    /// Both outcomes reach the same script function, which gets the body on success and the error
    /// text in its place on failure.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_server_notice_reaches_NetWork_serverNotify_with_the_body_or_the_error(bool serverUp)
    {
        var url = serverUp ? game.Primary.BaseUrl + "/notice" : ClosedPortUrl();
        game.Controller!.getServerNotify(url);

        Assert.True(game.Host.RunUntil(() => log.Containing("test game: notice ").Any()));
        if (serverUp)
        {
            Assert.Single(log.Containing("doGetServerNotify data: maintenance at noon"));
            Assert.Single(log.Containing("test game: notice maintenance at noon"));
        }
        else
        {
            Assert.Single(log.Containing("doGetServerNotify error: Cannot connect to destination host"));
            Assert.Single(log.Containing("test game: notice Cannot connect to destination host"));
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_game_server_watchdog_reports_after_six_seconds_unless_stopped(bool stopInTime, int reports)
    {
        AppConst.SocketAddress = "127.0.0.1";
        new SceneObject("LogManager").AddComponent<LogManager>();
        var controller = game.Controller!;
        controller.CheckGameServerConnect();
        // The watchdog must still be silent after 5.5 s. One more second brings the total to 6.5
        // s, past the six-second limit, so the report appears exactly once unless the watchdog was
        // stopped in between.
        game.Host.RunFor(5.5);
        if (stopInTime) controller.StopConnectTimeoutLog();
        Assert.Empty(log.Containing("eventId=2100410002"));

        game.Host.RunFor(1);
        Assert.Equal(reports, log.Containing("eventId=2100410002").Count());
        // The address is static and outlives this test, so it is cleared again.
        AppConst.SocketAddress = "";
    }
}
