/*
 * Starts the built app or the dev host as a child process with one thing wrong and checks how it
 * refuses to run. Each test prepares its obstacle, such as a broken profile, a dead display or a
 * taken port, then calls Run and hands the exit code and text to AssertUsageError. Two tests also
 * play the other side, with a listener on a background task that must be up before the child
 * starts and is cancelled after it ends. Dispose removes what a test wrote, including profiles
 * placed beside the program.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>The real app started with a user's mistake: two lines saying what to fix, exit code 2, no stack trace.</summary>
public sealed class AppCommandLineTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tv-cli-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> profiles = [];

    public AppCommandLineTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The profiles need their own deletion because they lie in the program's Profiles folder, not
    /// in the temporary one, and would otherwise pile up among the real ones.
    /// </summary>
    public void Dispose()
    {
        foreach (var profile in profiles) File.Delete(profile);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Each row is a label for failure messages, the arguments and a part of the expected text. In
    /// "warning,disk=debug" the first part is a valid level, so the complaint must single out disk.
    /// </summary>
    public static TheoryData<string, string[], string> Mistakes => new()
    {
        { "unknown option", ["--headles"], "Unknown option 'headles'" },
        { "missing value", ["--headless", "--profile"], "--profile needs a value" },
        { "bad number", ["--headless", "--exit-after-seconds", "soon"], "--exit-after-seconds wants a number of seconds" },
        { "unknown profile", ["--headless", "--profile", "nosuch"], "there is no content/settings/nosuch.json" },
        { "not a profile name", ["--headless", "--profile", "../local"], "is not a profile name" },
        { "bad log level", ["--headless", "--log-level", "warning,disk=debug"], "--log-level: 'disk' is not a log area" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_command_line_mistake_exits_2_with_what_to_fix(string name, string[] arguments, string expected)
    {
        var (code, output) = Run(arguments);

        AssertUsageError(name, code, output, expected);
    }

    [Theory]
    [InlineData("syntax error", "{ \"WebUrl\": \"x\",\n  \"CdnPort\": 1 }}", "line 2 is not valid JSON")]
    [InlineData("wrong value type", """{ "CdnPort": "18080" }""", "\"CdnPort\" must be a whole number")]
    [InlineData("secrets of numbers", """{ "secrets": [1] }""", "\"secrets\" must be an array of key names")]
    [InlineData("bad log level", """{ "LogLevel": "loud" }""", "\"LogLevel\" 'loud' is not a log level")]
    public void A_broken_profile_exits_2_naming_the_file_and_the_key(string name, string json, string expected)
    {
        var profile = WriteProfile(json);

        var (code, output) = Run(["--headless", "--profile", profile]);

        AssertUsageError(name, code, output, expected);
        Assert.Contains($"Profiles/{profile}.json", output);
    }

    [Fact]
    public void An_unwritable_data_folder_exits_2()
    {
        // A folder can't be created beneath a regular file, whatever rights the user has, so this
        // also fails for root, where a read-only folder would not.
        var blocked = Path.Combine(folder, "file");
        File.WriteAllText(blocked, "a file where the folder should be");

        var (code, output) = Run(["--headless", "--data-dir", Path.Combine(blocked, "data")]);

        AssertUsageError("data dir", code, output, "--data-dir " + Path.Combine(blocked, "data") + " cannot be written to");
    }

    [Fact]
    public void No_display_exits_2_and_offers_headless_and_a_virtual_display()
    {
        var (code, output) = Run(["--data-dir", Path.Combine(folder, "data")], withoutDisplay: true);

        AssertUsageError("no display", code, output, "no display");
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run -a dotnet run --project src/App", output);
    }

    [Fact]
    public void A_display_whose_X_server_does_not_answer_exits_2_naming_it()
    {
        // Takes the first number from 4242 to 4341 without a socket file, so nothing should answer
        // there. The range stays clear of the one ListenOnFreeDisplay uses.
        var number = Enumerable.Range(4242, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));

        var (code, output) = Run(["--data-dir", Path.Combine(folder, "data")], display: $":{number}");

        AssertUsageError("dead display", code, output, $"the X display :{number} named by DISPLAY does not answer");
        Assert.Contains("--headless", output);
    }

    [Fact]
    public async Task A_display_that_takes_connections_but_refuses_them_exits_2_naming_it()
    {
        // An X server at its client limit, or one that wants an authorization we lack, accepts the socket and then closes it.
        var (refusing, number) = ListenOnFreeDisplay();
        using var listener = refusing;
        using var stop = new CancellationTokenSource();
        var handshakes = 0;
        // Each round accepts one connection, waits for the client's first bytes and closes the
        // socket as the round ends, which the client sees as a refusal. A connection that closes
        // without sending anything reads 0 bytes and is not counted.
        var refusals = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var connection = await refusing.AcceptAsync(stop.Token);
                if (await connection.ReceiveAsync(new byte[12], stop.Token) > 0) Interlocked.Increment(ref handshakes);
            }
        });

        var (code, output) = Run(["--data-dir", Path.Combine(folder, "data")], display: $":{number}");
        // Cancelling ends the pending accept with an exception, and that stops the background
        // loop.
        await stop.CancelAsync();

        AssertUsageError("refusing display", code, output, $"the X display :{number} takes connections but refused ours");
        Assert.Contains("--headless", output);
        // More than one counted handshake proves that the app tried again after the first refusal
        // before giving up.
        Assert.True(Volatile.Read(ref handshakes) > 1, $"the app tried {handshakes} time(s)");
    }

    [Fact]
    public async Task A_dev_server_port_held_by_another_program_exits_2_naming_the_port_and_its_setting()
    {
        // Port 0 lets the system pick a free port, which this listener then holds for the whole
        // run. It answers requests with 404, the status the message is expected to quote.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var port = ((IPEndPoint)other.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var answering = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var connection = await other.AcceptSocketAsync(stop.Token);
                await connection.ReceiveAsync(new byte[4096], stop.Token);
                await connection.SendAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), stop.Token);
            }
        });
        // The embedded servers belong to the dev host: the player carries none.
        var profile = WriteProfile($$"""{ "DevServer": true, "CdnPort": {{port}}, "GatewayPort": {{port}} }""", AppRun.DevHostPath);

        // Should the host start after all, the 60 seconds or the one-minute limit in Run ends it,
        // so the test can't hang.
        var (code, output) = Run(["--headless", "--profile", profile, "--data-dir", Path.Combine(folder, "data"), "--exit-after-seconds", "60"], program: AppRun.DevHostPath);
        await stop.CancelAsync();

        // The log's start line comes first; the answer is the last two lines.
        var answer = output[Math.Max(0, output.IndexOf("tarnvale:", StringComparison.Ordinal))..];
        AssertUsageError("port taken", code, answer, $"port {port} (CdnPort) is held by another program");
        Assert.Contains("HTTP 404", answer);
        Assert.Contains($"\"CdnPort\" in tools/DevHost/bin/", answer);
    }

    /// <summary>
    /// Returns a socket already listening, which the caller must dispose. A file check can't see
    /// abstract sockets, since they leave no file, so a failed Bind also counts as a taken number
    /// and the search moves on.
    /// </summary>
    private static (Socket Listener, int Number) ListenOnFreeDisplay()
    {
        foreach (var number in Enumerable.Range(4342, 100).Where(n => !File.Exists($"/tmp/.X11-unix/X{n}")))
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                // Xlib tries the abstract socket of the display first.
                socket.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{number}"));
                socket.Listen(16);
                return (socket, number);
            }
            catch (SocketException)
            {
                socket.Dispose();
            }
        }

        throw new InvalidOperationException("no free X display number between 4342 and 4441");
    }

    /// <summary>
    /// Checks standard output and error together, as Run joins them. The text "   at " marks a
    /// stack trace frame, and the line limit catches log noise around the answer.
    /// </summary>
    private static void AssertUsageError(string name, int code, string output, string expected)
    {
        Assert.True(code == 2, $"{name}: exit code {code}\n{output}");
        Assert.Contains(expected, output);
        Assert.DoesNotContain("   at ", output);
        Assert.InRange(output.Trim().Split('\n').Length, 1, 2);
    }

    /// <summary>
    /// Writes into the Profiles folder beside the program that will run, so pass the same program
    /// here and to Run. Returns the bare name that --profile expects, without folder or extension.
    /// </summary>
    private string WriteProfile(string json, string? program = null)
    {
        var name = "cli" + Guid.NewGuid().ToString("N")[..12];
        var file = Path.Combine(Path.GetDirectoryName(program ?? AppRun.AppPath)!, "Profiles", name + ".json");
        File.WriteAllText(file, json);
        profiles.Add(file);
        return name;
    }

    private static (int Code, string Output) Run(string[] arguments, bool withoutDisplay = false, string? program = null, string? display = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program ?? AppRun.AppPath);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        if (display is not null)
        {
            // The child inherits the test's environment, so the Wayland variable goes too;
            // otherwise the app could use that session instead of the X display under test.
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        // Both pipes are read while the child runs, because a child that fills an unread pipe
        // blocks and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tarnvale {string.Join(' ', arguments)} did not stop: it should have refused to start");
        }

        return (process.ExitCode, output.Result + error.Result);
    }
}
