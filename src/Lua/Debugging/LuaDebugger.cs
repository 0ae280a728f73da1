using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Debugging;

/// <summary>
/// A Lua debugger that editors reach over the Debug Adapter Protocol on 127.0.0.1: breakpoints,
/// stepping (over, in, out), the call stack, locals and upvalues, tables opened level by level.
/// The socket is served on a thread of its own; every Lua call stays on the main thread: requests
/// that need the game stopped are answered from inside the line hook, which blocks the main thread
/// while stopped, and the others (breakpoints, pause) are taken each frame by <see cref="Tick"/>.
/// One editor at a time; a state made later (after a soft restart) is attached with <see cref="Attach"/>.
/// </summary>
public sealed unsafe class LuaDebugger : IFrameSystem, IDisposable
{
    /// <summary>The module the Lua half reaches its C# half through.</summary>
    public const string ModuleName = "tarnvale.debugger";

    private readonly TcpListener listener;
    private readonly Thread serving;
    private readonly object writeGate = new();
    private readonly BlockingCollection<string> requests = new();
    private readonly ConcurrentDictionary<string, string> breakpointRequests = new(StringComparer.Ordinal);
    private Stream? client;
    private LuaFunction? whileRunning;
    private string? sourceRoot;
    private int sequence;
    private volatile bool disposed;

    /// <summary>Listens on 127.0.0.1 at <paramref name="port"/> (0 picks a free one, see <see cref="Port"/>).</summary>
    public LuaDebugger(int port)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        serving = new Thread(Serve) { IsBackground = true, Name = "Lua debugger" };
        serving.Start();
    }

    /// <summary>The port editors connect to.</summary>
    public int Port { get; }

    /// <summary>Raised (on the socket's thread) when an editor has sent its breakpoints and is ready.</summary>
    public event Action? Configured;

    /// <summary>Puts the line hook into <paramref name="state"/>; breakpoints set before apply again.</summary>
    public void Attach(LuaState state)
    {
        whileRunning?.Dispose();
        state.RegisterModule(ModuleName, m => m
            .Value("owner", this)
            .Function("wait", &Wait)
            .Function("reply", &Reply));
        var results = state.DoString(DebuggerScript.Source, "=[debugger]");
        whileRunning = results.Length > 0 ? results[0] as LuaFunction : null;
        foreach (var known in breakpointRequests.Values) whileRunning?.Call(known);
    }

    /// <summary>Hands the requests that came while the game ran to the Lua half, once a frame.</summary>
    public void Tick(FramePhase phase, GameTime time)
    {
        if (phase == FramePhase.Input) Pump();
    }

    /// <summary>Takes the waiting requests now (a host without a frame loop calls this itself).</summary>
    public void Pump()
    {
        while (requests.TryTake(out var request))
        {
            if (whileRunning is { IsValid: true } handler) handler.Call(request);
        }
    }

    private void Serve()
    {
        while (!disposed)
        {
            TcpClient accepted;
            try
            {
                accepted = listener.AcceptTcpClient();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            using (accepted)
            {
                accepted.NoDelay = true;
                client = accepted.GetStream();
                Log.Info(LogArea.Lua, $"Lua debugger: an editor connected from {accepted.Client.RemoteEndPoint}");
                try
                {
                    while (!disposed && DapFrames.Read(client) is { } message) Handle(message);
                }
                catch (Exception exception) when (exception is IOException or InvalidDataException or System.Text.Json.JsonException or ObjectDisposedException)
                {
                    Log.Warning(LogArea.Lua, $"Lua debugger: the editor's connection ended ({exception.Message})");
                }

                // A game stopped at a breakpoint goes on when its editor leaves.
                Enqueue("""{"command":"disconnect","seq":0}""");
                client = null;
            }
        }
    }

    private void Handle(JsonObject message)
    {
        var command = (string?)message["command"] ?? "";
        var seq = (int?)message["seq"] ?? 0;
        switch (command)
        {
            case "initialize":
                Respond(seq, command, new JsonObject { ["supportsConfigurationDoneRequest"] = true });
                SendEvent("initialized", new JsonObject());
                break;
            case "attach" or "launch":
                sourceRoot = (string?)message["arguments"]?["sourceRoot"];
                Respond(seq, command, new JsonObject());
                break;
            case "threads":
                Respond(seq, command, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = 1, ["name"] = "main" }) });
                break;
            case "configurationDone":
                Respond(seq, command, new JsonObject());
                Configured?.Invoke();
                break;
            case "setBreakpoints":
                var path = (string?)message["arguments"]?["source"]?["path"];
                // Kept without a seq, so applying it again to a later state answers nobody.
                if (path is not null) breakpointRequests[path] = new JsonObject { ["command"] = command, ["seq"] = 0, ["arguments"] = message["arguments"]?.DeepClone() }.ToJsonString();
                Enqueue(message.ToJsonString());
                break;
            default:
                Enqueue(message.ToJsonString());
                break;
        }
    }

    private void Enqueue(string request)
    {
        try
        {
            requests.Add(request);
        }
        catch (InvalidOperationException)
        {
            // Disposed: nothing takes requests any more.
        }
    }

    private void Respond(int requestSeq, string command, JsonNode? body, string? error = null)
    {
        var response = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = requestSeq,
            ["success"] = error is null,
            ["command"] = command,
        };
        if (error is not null) response["message"] = error;
        else response["body"] = body;
        Send(response);
    }

    private void SendEvent(string name, JsonObject body) => Send(new JsonObject { ["type"] = "event", ["event"] = name, ["body"] = body });

    private void Send(JsonObject message)
    {
        lock (writeGate)
        {
            if (client is not { } stream) return;
            message["seq"] = ++sequence;
            try
            {
                DapFrames.Write(stream, message);
            }
            catch (IOException)
            {
                // The reader notices the closed connection.
            }
        }
    }

    /// <summary>Stopped: tells the editor once, then blocks until its next request, which it returns as JSON.</summary>
    private string WaitForRequest(string? stoppedEvent)
    {
        if (stoppedEvent is not null)
        {
            var body = (JsonObject)JsonNode.Parse(stoppedEvent)!;
            body["threadId"] = 1;
            body["allThreadsStopped"] = true;
            SendEvent("stopped", body);
        }

        if (client is null && requests.Count == 0) return """{"command":"continue","seq":0}""";
        try
        {
            return requests.Take();
        }
        catch (InvalidOperationException)
        {
            return """{"command":"disconnect","seq":0}""";
        }
    }

    private void ReplyFromLua(int requestSeq, string command, string? body, string? error)
    {
        if (requestSeq == 0) return;
        var node = body is null ? null : JsonNode.Parse(body);
        if (command == "stackTrace" && node?["stackFrames"] is JsonArray frames && sourceRoot is not null)
        {
            foreach (var frame in frames)
            {
                if (frame?["source"] is JsonObject source && (string?)source["path"] is { } relative)
                    source["path"] = Path.GetFullPath(Path.Combine(sourceRoot, relative));
            }
        }

        // An empty Lua table encodes as an object; the protocol wants these as lists.
        if (node is JsonObject empty && empty.Count == 0 && command is "stackTrace" or "variables" or "setBreakpoints")
            node = new JsonObject { [command switch { "stackTrace" => "stackFrames", "variables" => "variables", _ => "breakpoints" }] = new JsonArray() };
        Respond(requestSeq, command, node, error);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Wait(IntPtr l)
    {
        try
        {
            var debugger = LuaMarshal.CheckSelf<LuaDebugger>(l, "debugger.wait");
            LuaStrings.Push(l, debugger.WaitForRequest(LuaStrings.Read(l, 2)));
            return 1;
        }
        catch (Exception exception)
        {
            return LuaCallback.Fail(l, exception);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reply(IntPtr l)
    {
        try
        {
            var debugger = LuaMarshal.CheckSelf<LuaDebugger>(l, "debugger.reply");
            var seq = (int)Native.LuaNative.lua_tointegerx(l, 2, null);
            debugger.ReplyFromLua(seq, LuaStrings.Read(l, 3) ?? "", LuaStrings.Read(l, 4), LuaStrings.Read(l, 5));
            return 0;
        }
        catch (Exception exception)
        {
            return LuaCallback.Fail(l, exception);
        }
    }

    public void Dispose()
    {
        disposed = true;
        listener.Stop();
        lock (writeGate) client?.Dispose();
        requests.CompleteAdding();
        whileRunning?.Dispose();
    }
}
