/*
 * Tests the Lua debugger over a loopback connection, and its frame reader with malformed input.
 * The test's thread plays the game: it pumps the debugger until the editor has configured, then
 * runs the script, which blocks there at a breakpoint. A second thread plays the editor and sends
 * Debug Adapter Protocol requests through EditorSession. The script may start only after
 * configuration, or it could run past the breakpoint. What the editor saw is asserted after its
 * thread has been joined.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Tarnvale.Lua.Debugging;
using Tarnvale.Lua.Libraries;
using Tarnvale.Lua.Loading;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Tests.Debugging;

public sealed class LuaDebuggerTests : IDisposable
{
    /// <summary>
    /// Sent as sourceRoot on attach; stack frames are then expected to name the script as Root, a
    /// slash and Chunk.
    /// </summary>
    private const string Root = "/work/game/content/lua";
    private const string Chunk = "LuaScripts/game/Sample.lua";

    /// <summary>
    /// The tests depend on these line numbers: 2 is helper's return, 5 sets doubled, 7 calls helper
    /// and 8 returns. sample(5) gives 10, then 11 from helper, then 12 with t.a.
    /// </summary>
    private const string Sample = """
        local function helper(x)
          return x + 1
        end
        function sample(n)
          local doubled = n * 2
          local t = { a = 1, list = { 1, 2 } }
          local r = helper(doubled)
          return r + t.a
        end
        """;

    private readonly LuaState state = new();
    /// <summary>
    /// Port 0 lets the system choose a free port, so the editor side has to read the real one from
    /// debugger.Port.
    /// </summary>
    private readonly LuaDebugger debugger = new(0);

    public LuaDebuggerTests()
    {
        ScriptLibraries.OpenAll(state);
        debugger.Attach(state);
        // Running the chunk only defines the functions; the breakpoints are hit later, when a test
        // calls sample.
        state.DoBytes(LuaCompiler.Compile(Sample, "@" + Chunk), "@" + Chunk);
    }

    public void Dispose()
    {
        // The debugger goes first because it is attached to the state.
        debugger.Dispose();
        state.Dispose();
    }

    [Fact]
    public void An_editor_stops_at_a_breakpoint_in_compiled_code_reads_locals_and_tables_steps_and_continues()
    {
        using var configured = new ManualResetEventSlim();
        // Subscribed before the editor's thread starts, so the signal cannot be missed.
        debugger.Configured += configured.Set;
        var editor = Editor.Run(() =>
        {
            using var session = new EditorSession(debugger.Port);
            var seen = new List<string>();
            session.Request("initialize", new JsonObject { ["adapterID"] = "tarnvale-lua" });
            session.WaitEvent("initialized");
            session.Request("attach", new JsonObject { ["sourceRoot"] = Root });
            var set = session.Request("setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = Root + "/" + Chunk },
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 5 }),
            });
            seen.Add("verified " + set["body"]!["breakpoints"]![0]!["verified"]);
            session.Request("configurationDone", new JsonObject());

            seen.Add("stopped " + session.WaitEvent("stopped")["body"]!["reason"]);
            seen.Add(session.Where());
            session.Request("next", new JsonObject { ["threadId"] = 1 });
            seen.Add("stopped " + session.WaitEvent("stopped")["body"]!["reason"]);
            session.Request("next", new JsonObject { ["threadId"] = 1 });
            session.WaitEvent("stopped");
            var scopes = session.Request("scopes", new JsonObject { ["frameId"] = 1 })["body"]!["scopes"]!.AsArray();
            var locals = session.Variables((int)scopes[0]!["variablesReference"]!);
            seen.Add(string.Join(", ", locals.Select(v => $"{v["name"]}={v["value"]}")));
            var table = locals.Single(v => (string?)v["name"] == "t");
            seen.Add(string.Join(", ", session.Variables((int)table["variablesReference"]!).Select(v => $"{v["name"]}:{v["type"]}")));

            session.Request("stepIn", new JsonObject { ["threadId"] = 1 });
            session.WaitEvent("stopped");
            seen.Add(session.Where());
            session.Request("stepOut", new JsonObject { ["threadId"] = 1 });
            session.WaitEvent("stopped");
            seen.Add(session.Where());
            session.Request("continue", new JsonObject { ["threadId"] = 1 });
            return seen;
        });

        PumpUntil(configured);
        // This call blocks at each stop while the editor's thread inspects and steps, and returns
        // after the continue request.
        var result = state.DoString("local r = sample(5) return r");
        Assert.Equal(12L, Convert.ToInt64(result[0]));

        var seen = editor.Result();
        Assert.Equal("verified true", seen[0]);
        Assert.Equal("stopped breakpoint", seen[1]);
        Assert.Equal($"sample {Root}/{Chunk}:5 (1 frames)", seen[2]);
        Assert.Equal("stopped step", seen[3]);
        Assert.Matches("^doubled=10, n=5, t=table: ", seen[4]);
        Assert.Equal("a:number, list:table", seen[5]);
        Assert.Equal($"helper {Root}/{Chunk}:2 (2 frames)", seen[6]);
        Assert.Matches($"^sample {Root}/{Chunk}:[78] \\(1 frames\\)$", seen[7]);
    }

    [Fact]
    public void Without_breakpoints_code_runs_through_and_an_editor_that_leaves_while_stopped_lets_the_game_go_on()
    {
        // No editor has connected yet, so the attached debugger must not hold up the call.
        Assert.Equal(12L, Convert.ToInt64(state.DoString("return sample(5)")[0]));

        using var configured = new ManualResetEventSlim();
        debugger.Configured += configured.Set;
        var editor = Editor.Run(() =>
        {
            using var session = new EditorSession(debugger.Port);
            session.Request("initialize", new JsonObject());
            // No source root is sent in this session and the path has another directory, so the
            // breakpoint can match only by the Chunk part of the path.
            session.Request("setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = "/elsewhere/" + Chunk },
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 8 }),
            });
            session.Request("configurationDone", new JsonObject());
            session.WaitEvent("stopped");
            // The editor goes away without a word.
        });
        PumpUntil(configured);
        Assert.Equal(22L, Convert.ToInt64(state.DoString("return sample(10)")[0]));
        // Called for its checks alone: it fails the test if the editor's thread failed or never
        // ended.
        editor.Result();
    }

    /// <summary>
    /// The cases are a length that is not a number, a length far beyond the data, a missing length
    /// header, and a body that is valid JSON but not an object.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: x\r\n\r\n{}")]
    [InlineData("Content-Length: 99999999\r\n\r\n")]
    [InlineData("X-Other: 1\r\n\r\n{}")]
    [InlineData("Content-Length: 2\r\n\r\n[]")]
    public void Garbage_frames_are_refused_with_a_clear_error(string frame)
    {
        using var stream = new MemoryStream(System.Text.Encoding.ASCII.GetBytes(frame));
        Assert.Throws<InvalidDataException>(() => DapFrames.Read(stream));
    }

    /// <summary>The editor's side on a thread of its own (the test's thread is the game's main thread), its outcome or failure kept.</summary>
    private sealed class Editor<T>(Func<T> work)
    {
        private T? outcome;
        private Exception? failure;
        private Thread? running;

        public Editor<T> Start()
        {
            running = new Thread(() =>
            {
                try
                {
                    outcome = work();
                }
                catch (Exception exception)
                {
                    // An exception that escapes a thread would end the test process, so it is kept
                    // for Result to report on the test's thread.
                    failure = exception;
                }
            })
            { IsBackground = true };
            running.Start();
            return this;
        }

        public T Result()
        {
            // The join has to come before the fields are read: it proves the thread is done and
            // makes its writes visible here.
            Assert.True(running!.Join(TimeSpan.FromSeconds(30)), "the editor's session did not end");
            if (failure is not null) throw new Xunit.Sdk.XunitException("the editor's session failed: " + failure);
            return outcome!;
        }
    }

    private static class Editor
    {
        public static Editor<T> Run<T>(Func<T> work) => new Editor<T>(work).Start();

        /// <summary>
        /// Wraps the action in a function returning true, so both forms share one class.
        /// </summary>
        public static Editor<bool> Run(Action work) => new Editor<bool>(() =>
        {
            work();
            return true;
        }).Start();
    }

    /// <summary>Takes the editor's requests as the frame loop would, until it says it is configured.</summary>
    private void PumpUntil(ManualResetEventSlim configured)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The wait is also the pause between pumps, and the deadline turns a stuck editor into a
        // failed test instead of a hang.
        while (!configured.Wait(TimeSpan.FromMilliseconds(5)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the editor did not finish configuring");
            debugger.Pump();
        }

        // Takes requests that came in after the loop's last pump, before the script starts.
        debugger.Pump();
    }

    /// <summary>A minimal editor side of the protocol: requests answered in order, events kept until asked for.</summary>
    private sealed class EditorSession : IDisposable
    {
        private readonly TcpClient client = new();
        private readonly NetworkStream stream;
        private readonly Queue<JsonObject> events = new();
        private int seq;

        public EditorSession(int port)
        {
            client.Connect(System.Net.IPAddress.Loopback, port);
            // A silent connection fails the read after 20 seconds, below the 30 seconds Result
            // waits, so the real cause can be reported.
            client.ReceiveTimeout = 20000;
            stream = client.GetStream();
        }

        public JsonObject Request(string command, JsonObject arguments)
        {
            // The answer is matched by this number. Events that arrive before it are queued for
            // WaitEvent, and an answer to another request is dropped.
            var mine = ++seq;
            DapFrames.Write(stream, new JsonObject { ["type"] = "request", ["seq"] = mine, ["command"] = command, ["arguments"] = arguments });
            while (true)
            {
                var message = DapFrames.Read(stream) ?? throw new IOException("the debugger closed the connection");
                if ((string?)message["type"] == "event") events.Enqueue(message);
                else if ((int?)message["request_seq"] == mine)
                {
                    Assert.True((bool)message["success"]!, message.ToJsonString());
                    return message;
                }
            }
        }

        public JsonObject WaitEvent(string name)
        {
            while (true)
            {
                // Queued events come first, so one that arrived during a Request is not lost.
                // Messages that do not match are discarded, so events have to be awaited in the
                // order they arrive.
                var message = events.Count > 0 ? events.Dequeue() : DapFrames.Read(stream) ?? throw new IOException("the debugger closed the connection");
                if ((string?)message["event"] == name) return message;
            }
        }

        public string Where()
        {
            var frames = Request("stackTrace", new JsonObject { ["threadId"] = 1 })["body"]!["stackFrames"]!.AsArray();
            var top = frames[0]!;
            // Counts only frames of the sample script, so the chunk that calls sample is left out.
            var ours = frames.Count(f => ((string?)f!["source"]?["path"])?.EndsWith(Chunk, StringComparison.Ordinal) == true);
            return $"{top["name"]} {top["source"]!["path"]}:{top["line"]} ({ours} frames)";
        }

        public List<JsonNode> Variables(int reference) =>
            [.. Request("variables", new JsonObject { ["variablesReference"] = reference })["body"]!["variables"]!.AsArray().Select(v => v!)];

        public void Dispose() => client.Dispose();
    }
}
