/*
 * Tests the automation agent that the main scene creates in developer mode, from its start
 * conditions to its teardown. Launch prepares the packaged template, the developer marker and the
 * profile port, then loads the scene; Connect opens a client to the port the agent chose. The
 * agent answers during engine frames, which run on the test thread, so Drive puts a blocking
 * client call on another thread and runs frames until it returns. RawConnection sends what the
 * client library would not, and GestureRecorder notes what a gesture delivers. A second class runs
 * the command-line client as a process against the same kind of scene.
 */
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using LuaFramework;
using Tarnvale.Automation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.UI;
using Tarnvale.Platform.Desktop.Sdk.Publisher;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch.Developer;

/// <summary>
/// The automation kit in the shipped main scene of a developer build: a real client on a real socket,
/// its requests carried out by the headless engine, which the test thread keeps running meanwhile.
/// </summary>
public sealed class AutomationAgentTests : IDisposable
{
    private readonly MainScene scene = new();
    private readonly CapturedLog log = new();
    /// <summary>
    /// Stays null in tests that use only raw connections, so Dispose has to allow for that.
    /// </summary>
    private AutomationClient? client;

    public void Dispose()
    {
        client?.Dispose();
        scene.Dispose();
        log.Dispose();
        // The profile is static and would otherwise carry this test's port setting into the next
        // one.
        AppConst.Configure(new ShellProfile("empty", new Dictionary<string, string>()));
    }

    /// <summary>Launches the main scene with the packaged kit template and the given markers and profile port.</summary>
    private void Launch(string developMode = "QA build", string? port = "0")
    {
        var template = Path.Combine(AppContext.BaseDirectory, "content", "resources", "developer", "AutomationKit.template.json");
        var resources = Path.Combine(scene.Packaged, "Resources", "developer");
        Directory.CreateDirectory(resources);
        File.Copy(template, Path.Combine(resources, "AutomationKit.template.json"));
        // Written even when the text is empty, and an empty marker has to count as no developer
        // mode. It must be on disk before the scene loads, since loading starts the reads.
        File.WriteAllText(Path.Combine(scene.Packaged, DeveloperMarkers.DevelopMode), developMode);
        var values = new Dictionary<string, string>();
        // Null leaves the setting out altogether, which differs from "0": that asks for any free
        // port.
        if (port is not null) values[AutomationPort.ProfileKey] = port;
        AppConst.Configure(new ShellProfile("kit-test", values));
        Directory.CreateDirectory(scene.Persistent);
        scene.Load();
        // Both marker reads are web requests; either may finish first.
        Assert.True(scene.Host.RunUntil(() => DevelopModeController.m_strOpenUpdate.Length > 0 && log.Containing(developMode.Length > 0 ? "developModeInfo = " : "not develop mode!").Any(), 30));
        scene.Step();
    }

    /// <summary>
    /// Looked up afresh on each use, as the object may be missing or destroyed. An agent that
    /// exists may still have port 0, which means that it is not listening.
    /// </summary>
    private AutomationAgent? Agent => SceneObject.FindByName(AutomationAgent.ObjectName)?.GetComponent<AutomationAgent>();

    /// <summary>
    /// Needs a launched scene with a listening agent. The client is kept in the field so that
    /// Dispose closes it.
    /// </summary>
    private AutomationClient Connect() => client = AutomationClient.Connect(Agent!.Port);

    /// <summary>Runs a client call on another thread while this one runs frames, as the game's main thread.</summary>
    private T Drive<T>(Func<T> call)
    {
        // Calling the client on this thread would block the frames its answer depends on, and it
        // would wait for itself.
        var task = Task.Run(call);
        Assert.True(scene.Host.RunUntil(() => task.IsCompleted, 20), "the agent did not answer");
        // Rethrows the call's own exception and not an AggregateException, so tests can assert the
        // client's exception type directly.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The inner lambda returns a value, so it binds to the generic overload and does not call this
    /// one again.
    /// </summary>
    private void Drive(Action call) => Drive(() =>
    {
        call();
        return 0;
    });

    private static float AppInfoScale => LaunchScreen.FindPath(LaunchScreenPaths.AppInfoText)!.Transform.LocalScale.X;

    [Theory]
    [InlineData("QA build", "0", true)]
    [InlineData("", "0", false)]
    [InlineData("QA build", null, false)]
    // Text that is not a number stops the profile at load (ShellProfileTests); a number out of range turns the kit off.
    [InlineData("QA build", "70000", false)]
    public void The_kit_listens_only_in_developer_mode_with_a_port_in_the_profile(string developMode, string? port, bool listens)
    {
        Launch(developMode, port);

        // The pattern is false both for a missing agent and for one with port 0, so either counts
        // as not listening.
        Assert.Equal(listens, Agent is { Port: > 0 });
        var portFile = Path.Combine(scene.Persistent, AutomationAgent.PortFileName);
        Assert.Equal(listens, File.Exists(portFile));
        // The profile asked for port 0, so the file must hold the port actually opened, as plain
        // digits a client can parse.
        if (listens) Assert.Equal(Agent!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(portFile));
        if (port == "70000") Assert.Single(log.Containing("\"AutomationPort\" must be a port"));
    }

    [Fact]
    public void The_tree_and_find_describe_the_live_launch_screen()
    {
        Launch();
        Connect();

        var tree = Drive(() => client!.Tree());
        // The tree comes as a list of roots, so each is flattened before objects are looked up by
        // path.
        var all = tree.SelectMany(t => t.DepthFirst()).ToList();
        var button = Assert.Single(all, o => o.Path == LaunchScreenPaths.AppInfoButton);
        Assert.True(button.Active);
        Assert.Equal(true, button.Interactable);
        Assert.Contains("UIButton", button.Components);
        Assert.NotNull(button.Rect);
        // The tree includes inactive objects, marked as such, whereas a click accepts only active
        // ones.
        Assert.Contains(all, o => o.Path == "Launch/UI/LaunchCanvas/emploading/RemindDialog" && !o.Active);

        var info = Drive(() => client!.Find(By.TextOf("QA build")));
        Assert.Equal(LaunchScreenPaths.DevelopModeInfoText, Assert.Single(info).Path);
        // Finding nothing is an ordinary empty result here, while a click on a missing object is
        // refused.
        Assert.Empty(Drive(() => client!.Find(By.TextContaining("no such text anywhere"))));
    }

    [Fact]
    public void Six_taps_through_the_kit_reveal_the_app_information_line()
    {
        Launch();
        Connect();
        // Each click is a full round trip, so the next tap is sent only after the agent has
        // answered the one before.
        for (var i = 0; i < DevelopModeController.RevealTaps; i++) Drive(() => client!.Click(By.PathOf(LaunchScreenPaths.AppInfoButton)));

        Assert.Equal(1f, AppInfoScale);
        Assert.True(File.Exists(DeveloperMarkers.OnDevice(DeveloperMarkers.ShowAppInfo)));
    }

    [Fact]
    public void Typing_into_a_field_and_pressing_enter_go_through_the_input_system()
    {
        Launch();
        Connect();
        // Set only by the dialog's sign-in callback, so the final check proves that both the typed
        // text and the Enter key reached the dialog.
        string? signedIn = null;
        LoginDialog.Show("", uid => signedIn = uid, () => { }, () => { });
        scene.Step();

        Drive(() => client!.Type("typed_by_kit", into: By.NameOf("inputUid")));
        Drive(() => client!.Key("Enter"));

        Assert.Equal("typed_by_kit", signedIn);
    }

    [Fact]
    public void A_long_press_holds_and_a_drag_moves_the_pointer_over_frames()
    {
        Launch();
        Connect();
        var canvas = new SceneObject("PadCanvas", ui: true);
        // The agent refuses to press a covered object, so the pad gets a canvas with a high
        // sorting order to lie above the launch screen.
        canvas.AddComponent<Canvas>().SortingOrder = 100;
        var pad = new SceneObject("Pad", ui: true);
        pad.SetParent(canvas, worldPositionStays: false);
        pad.Rect!.SizeDelta = new Vector2(400, 400);
        pad.Rect.AnchoredPosition = Vector2.Zero;
        pad.AddComponent<UIImage>();
        var recorder = pad.AddComponent<GestureRecorder>();
        scene.Step();

        var started = scene.Host.Engine.Time.RealtimeSinceStartup;
        Drive(() => client!.LongPress(By.NameOf("Pad"), TimeSpan.FromSeconds(0.4)));
        Assert.Equal(["down", "up", "click"], recorder.Events);
        // Both times are engine time taken in the handlers, so this measures the hold as the game
        // saw it, without the socket's delay.
        Assert.True(recorder.UpAt - recorder.DownAt >= 0.4, $"held {recorder.UpAt - recorder.DownAt} s");
        Assert.True(recorder.DownAt >= started);

        // Emptied so that the positions checked below count from the start of the drag and not
        // from the long press.
        recorder.Events.Clear();
        Drive(() => client!.Drag(By.NameOf("Pad"), 150, -80));
        Assert.Equal("down", recorder.Events[0]);
        Assert.Contains("begin-drag", recorder.Events);
        Assert.True(recorder.Events.Count(e => e == "drag") >= 2, string.Join(",", recorder.Events));
        // The distance asked for is relative to where the pointer went down, and the press of this
        // gesture has overwritten the position from the long press.
        Assert.Equal(new Vector2(150, -80), recorder.LastDragPosition - recorder.DownPosition);
        // The end of the drag may come just before or just after the release. If "up" is last, the
        // event before it must be "end-drag"; otherwise "end-drag" itself must be last.
        Assert.Equal("end-drag", recorder.Events[^1] == "up" ? recorder.Events[^2] : recorder.Events[^1]);
    }

    /// <summary>
    /// Pairs a raw request with text its error must contain. The two waits differ in kind: 0.2 s is
    /// a valid timeout that runs out, while 1e9 is beyond the 300 s limit and is refused for its
    /// value.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { """{"id":1,"op":"click","path":"Launch/UI/LaunchCanvas/nothing"}""", "no active object with path" },
        { """{"id":1,"op":"click"}""", "needs a \"path\", \"name\" or \"text\"" },
        { """{"id":1,"op":"fly"}""", "\"fly\" is not an operation" },
        { """{"id":1}""", "no \"op\"" },
        { """{"id":1,"op":"key","key":"Hyper"}""", "\"Hyper\" is not a key" },
        { """{"id":1,"op":"wait","name":"Never","timeout":0.2}""", "appeared within 0.2 s" },
        { """{"id":1,"op":"wait","name":"Never","timeout":1e9}""", "\"timeout\" must be from 0 to 300 seconds" },
        { """{"id":1,"op":"drag","name":"DevelopModeController","by":[1]}""", "\"by\" must be [dx, dy]" },
        { """{"id":1,"op":"click","path":"DevelopModeController"}""", "is not a UI object" },
        { """{"id":1,"op":"click","at":[-5,100]}""", "(-5, 100) is off the 720x1280 screen" },
        { """{"id":1,"op":"drag","at":[5],"by":[1,1]}""", "\"at\" must be [x, y]" },
        { """{"id":1,"op":"tree","path":42}""", "" },
        { "[1,2,3]", "a request is a JSON object" },
        { "{not json", "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_request_it_cannot_carry_out_is_answered_with_the_reason_and_the_connection_goes_on(string request, string reason)
    {
        Launch();
        using var raw = new RawConnection(Agent!.Port);
        // Sending needs no frames, because the short line fits into the socket's buffer; only the
        // answer has to be read through Drive.
        raw.Send(request);
        var answer = Drive(raw.ReadLine);

        var parsed = System.Text.Json.Nodes.JsonNode.Parse(answer)!;
        Assert.False(parsed["ok"]!.GetValue<bool>());
        Assert.Contains(reason, parsed["error"]!.GetValue<string>());
        // The second request uses the same connection, so an answer shows that the refusal neither
        // closed it nor left part of the bad line in the way.
        raw.Send("""{"id":2,"op":"find","name":"DevelopModeController"}""");
        Assert.Contains("\"ok\":true", Drive(raw.ReadLine));
    }

    [Fact]
    public void A_button_under_an_open_dialog_is_reported_covered_and_not_pressed()
    {
        Launch();
        Connect();
        LoginDialog.Show("", _ => { }, () => { }, () => { });
        scene.Step();

        var refused = Assert.Throws<AutomationRequestException>(() => Drive(() => client!.Click(By.PathOf(LaunchScreenPaths.AppInfoButton))));
        Assert.Contains("is covered by \"SdkLoginDialog/backdrop\"", refused.Message);
        // The error alone would not prove that nothing was pressed; the untouched click count
        // does.
        Assert.Equal(0, SceneObject.FindByName("DevelopModeController")!.GetComponent<DevelopModeController>()!.appInfoClickedCount);
    }

    [Fact]
    public void An_endless_line_closes_that_connection_and_a_client_beyond_the_limit_is_turned_away()
    {
        Launch();
        using var flood = new RawConnection(Agent!.Port);
        // One chunk is 16384 bytes with no line break. Four make exactly 65536, so the fifth goes
        // over the limit, well before the 64 chunks are through.
        var chunk = new string('x', 16 * 1024);
        var closed = Drive(() =>
        {
            // The agent may close the connection while chunks are still being written, which makes
            // a write fail. That is expected, and its answer is still read afterwards.
            try
            {
                for (var i = 0; i < 64; i++) flood.SendRaw(chunk);
            }
            catch (IOException)
            {
            }

            return flood.ReadLine();
        });
        Assert.Contains("longer than 65536 bytes", closed);
        // The agent closes a refused client just after its answer: wait for that, so the slot it held
        // is free before the clients below count against the limit.
        Drive(flood.WaitForClose);

        // No frame runs while these arrive, so none is answered: past the limit the client is cut off.
        using var eager = new RawConnection(Agent.Port);
        // Forty complete requests in a single write are more than the 32 that may wait.
        eager.SendRaw(string.Concat(Enumerable.Repeat("{\"op\":\"find\",\"name\":\"x\"}\n", 40)));
        // Requests accepted before the limit was hit may be answered first, so successful answers
        // are skipped.
        Assert.Contains("more than 32 requests are waiting", Drive(() => ReadUntilError(eager)));
        Drive(eager.WaitForClose);

        // The list is built at once so that all four connections are open together and stay the
        // same ones when enumerated again. An answer to each proves that it holds a slot before
        // the fifth client arrives.
        var kept = Enumerable.Range(0, 4).Select(_ => new RawConnection(Agent.Port)).ToList();
        foreach (var c in kept)
        {
            c.Send("""{"id":1,"op":"find","name":"DevelopModeController"}""");
            Assert.Contains("\"ok\":true", Drive(c.ReadLine));
        }

        using var extra = new RawConnection(Agent.Port);
        Assert.Contains("serves 4 clients at once", Drive(extra.ReadLine));
        kept.ForEach(c => c.Dispose());
    }

    [Fact]
    public void A_client_that_leaves_mid_request_frees_the_agent_for_the_next()
    {
        Launch();
        var leaving = new RawConnection(Agent!.Port);
        // Sixty seconds is far longer than the test needs, so the press is certain to be under way
        // when the client leaves.
        leaving.Send("""{"id":1,"op":"longpress","path":"Launch/UI/LaunchCanvas/emploading/sldLoading/btnAppInfo","seconds":60}""");
        var input = InputSystem.For(scene.Host.Engine);
        // Closing the socket before the contact exists would test an abandoned request and not an
        // interrupted gesture.
        Assert.True(scene.Host.RunUntil(() => input.TouchCount > 0, 10));
        leaving.Dispose();

        Connect();
        Assert.Single(Drive(() => client!.Find(By.NameOf("DevelopModeController"))));
        // The lifted contact ends in the frame after the release.
        Assert.True(scene.Host.RunUntil(() => input.TouchCount == 0, 30));
    }

    [Fact]
    public void A_port_already_taken_keeps_the_agent_off_and_says_what_to_change()
    {
        // Port 0 lets the system choose a free port, which this listener then holds for the whole
        // test, so the agent is sure to find it in use.
        using var taken = new TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        Launch(port: ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The agent object is still there; port 0 is how it shows that it did not start listening.
        Assert.Equal(0, Agent!.Port);
        Assert.Single(log.Containing("choose another \"AutomationPort\" or 0 for any free port"));
    }

    /// <summary>
    /// Passes over successful answers until an error comes. The text for a closed connection also
    /// ends the loop, so a lost connection shows up in the caller's assertion and does not spin for
    /// ever.
    /// </summary>
    private static string ReadUntilError(RawConnection connection)
    {
        while (true)
        {
            var line = connection.ReadLine();
            if (line == "(closed)" || line.Contains("\"ok\":false", StringComparison.Ordinal)) return line;
        }
    }

    [Fact]
    public void A_screenshot_is_the_drawn_screen_as_a_png()
    {
        Launch();
        Connect();
        var png = Drive(() => client!.Screenshot());
        // These are the first four bytes of the PNG signature; the picture's content is not
        // examined.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    [Fact]
    public void Going_away_mid_gesture_lifts_its_contact_and_gives_the_input_back()
    {
        Launch();
        Connect();
        var input = InputSystem.For(scene.Host.Engine);
        // While the agent runs, its contacts are combined with the scene's own input, and the end
        // of the test checks that the original source is back.
        Assert.IsType<CombinedInputSource>(input.Source);
        // Started without Drive, which would run frames until the press was over, whereas the
        // agent has to be destroyed in the middle of it.
        var hold = Task.Run(() => client!.LongPress(By.PathOf(LaunchScreenPaths.AppInfoButton), TimeSpan.FromSeconds(30)));
        Assert.True(scene.Host.RunUntil(() => input.TouchCount > 0, 10));

        SceneObject.Destroy(Agent!.SceneObject);
        scene.Step(3);

        Assert.Same(scene.Input, input.Source);
        Assert.Equal(0, input.TouchCount);
        // Wait wraps the call's failure in an AggregateException. Were the client still hanging
        // after 10 seconds, Wait would return false without throwing, and the assertion would
        // fail.
        Assert.Throws<AggregateException>(() => hold.Wait(TimeSpan.FromSeconds(10)));
    }

    /// <summary>Records the pointer events of its object.</summary>
    private sealed class GestureRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Kept in order of arrival, since the tests check the sequence as well as the presence of
        /// events.
        /// </summary>
        public List<string> Events { get; } = [];

        public double DownAt { get; private set; }

        public double UpAt { get; private set; }

        public Vector2 DownPosition { get; private set; }

        public Vector2 LastDragPosition { get; private set; }

        public void OnPointerDown(PointerEventData eventData)
        {
            Events.Add("down");
            // The same clock as the one the tests read from the host's engine, so the values can
            // be compared.
            DownAt = EngineHost.Current.Time.RealtimeSinceStartup;
            DownPosition = eventData.Position;
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            Events.Add("up");
            UpAt = EngineHost.Current.Time.RealtimeSinceStartup;
        }

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin-drag");

        public void OnDrag(PointerEventData eventData)
        {
            Events.Add("drag");
            LastDragPosition = eventData.Position;
        }

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end-drag");
    }

    /// <summary>A bare socket to the agent, for what the client library never sends.</summary>
    private sealed class RawConnection : IDisposable
    {
        private readonly TcpClient tcp = new();
        private readonly StreamReader reader;

        public RawConnection(int port)
        {
            tcp.Connect(System.Net.IPAddress.Loopback, port);
            // Bounds each read, so a silent agent ends in an IOException and not in a test that
            // hangs.
            tcp.ReceiveTimeout = 20_000;
            reader = new StreamReader(tcp.GetStream(), Encoding.UTF8);
        }

        /// <summary>
        /// The line break is what completes a request; SendRaw leaves it out so that a test can
        /// send an endless line or several requests at once.
        /// </summary>
        public void Send(string line) => SendRaw(line + "\n");

        public void SendRaw(string text) => tcp.GetStream().Write(Encoding.UTF8.GetBytes(text));

        /// <summary>
        /// The end of the stream is turned into text, so callers can compare it or see it in a
        /// failed assertion like any other answer.
        /// </summary>
        public string ReadLine() => reader.ReadLine() ?? "(closed)";

        /// <summary>Reads until the agent closes the connection (a reset, when it left bytes unread).</summary>
        public void WaitForClose()
        {
            // Only a connection reset counts as closed. A read that times out is also an
            // IOException, but with another socket error, so it passes the filter and fails the
            // test.
            try
            {
                while (reader.ReadLine() is not null)
                {
                }
            }
            catch (IOException exception) when (exception.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
            {
            }
        }

        public void Dispose() => tcp.Dispose();
    }
}

/// <summary>The command-line client, run as its own process against a live agent or without one.</summary>
public sealed class AutomationCommandLineTests : IDisposable
{
    private readonly MainScene scene = new();

    public void Dispose()
    {
        scene.Dispose();
        AppConst.Configure(new ShellProfile("empty", new Dictionary<string, string>()));
    }

    /// <summary>
    /// Runs the client to its end while frames go on here, and returns its exit code with both
    /// output streams joined. The exit code may be read only once the process has exited, which the
    /// wait ensures.
    /// </summary>
    private (int ExitCode, string Output) Run(params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarnvale.Automation.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read from the start, because a client that filled an unread pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // The agent answers on this thread's frames, so they run while the client waits.
        Assert.True(scene.Host.RunUntil(() => process.HasExited, 60), "the client did not finish");
        // Result waits for the rest of each stream, so text still in the pipes when the process
        // ended is not lost.
        return (process.ExitCode, output.Result + error.Result);
    }

    [Fact]
    public void The_client_finds_an_object_through_the_port_file_and_says_plainly_when_it_cannot()
    {
        var template = Path.Combine(AppContext.BaseDirectory, "content", "resources", "developer", "AutomationKit.template.json");
        Directory.CreateDirectory(Path.Combine(scene.Packaged, "Resources", "developer"));
        File.Copy(template, Path.Combine(scene.Packaged, "Resources", "developer", "AutomationKit.template.json"));
        File.WriteAllText(Path.Combine(scene.Packaged, DeveloperMarkers.DevelopMode), "QA");
        // Port 0 means that the port is not known in advance, so the client can learn it only from
        // the port file.
        AppConst.Configure(new ShellProfile("cli-test", new Dictionary<string, string> { [AutomationPort.ProfileKey] = "0" }));
        Directory.CreateDirectory(scene.Persistent);
        scene.Load();
        var portFile = Path.Combine(scene.Persistent, AutomationAgent.PortFileName);
        // The file tells both that the agent is listening and where, so no client may be started
        // before it exists.
        Assert.True(scene.Host.RunUntil(() => File.Exists(portFile), 30));

        var found = Run("find", "--port-file", portFile, "--path", LaunchScreenPaths.AppInfoButton);
        // Written as a condition so that a failure shows what the client printed and not just two
        // numbers.
        Assert.True(found.ExitCode == 0, found.Output);
        Assert.Contains("\"UIButton\"", found.Output);

        var missing = Run("click", "--port-file", portFile, "--path", "Launch/nothing");
        // Exit code 1 marks a request that the agent received and refused; the cases below give 2
        // because the client could not make a request at all.
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("no active object with path \"Launch/nothing\"", missing.Output);

        var usage = Run("click", "--port-file", portFile);
        Assert.Equal(2, usage.ExitCode);
        Assert.Contains("needs the object: --path, --name or --text", usage.Output);
        // This is how the lines of a .NET stack trace begin, so a mistake in the arguments must
        // give a message and not an unhandled exception.
        Assert.DoesNotContain("   at ", usage.Output);

        // The agent is still live, but the client is pointed at a file that does not exist and
        // must say so without looking for a port elsewhere.
        var noPort = Run("tree", "--port-file", Path.Combine(scene.Root, "absent.port"));
        Assert.Equal(2, noPort.ExitCode);
        Assert.Contains("no port file at", noPort.Output);
    }
}
