using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

/// <summary>
/// The test-automation kit of developer builds: an agent on 127.0.0.1 (the profile's "AutomationPort")
/// that answers lines of JSON. Clients dump the live scene and UI tree, find objects by path, name or
/// text, wait for one to appear, tap, long-press, drag, type and press keys on objects through the
/// engine's input path, and take screenshots. Requests run one after another on the main thread; the
/// object is kept across scene loads and the soft restart.
/// </summary>
/// <remarks>
/// Request: <c>{"id": 1, "op": "click", "path": "Launch/UI/LaunchCanvas/btnLogin"}</c> (taps, long presses
/// and drags may name a screen point instead: <c>"at": [x, y]</c>, pixels, y up); answer:
/// <c>{"id": 1, "ok": true, "result": {…}}</c> or <c>{"id": 1, "ok": false, "error": "…"}</c>.
/// Operations: "tree", "find", "wait", "click", "longpress", "drag", "type", "key", "screenshot".
/// </remarks>
public sealed class AutomationAgent : Behaviour
{
    /// <summary>The kit's object, created from the template "developer/AutomationKit".</summary>
    public const string ObjectName = "AutomationKit";

    /// <summary>The file in the persistent data directory that holds the port in use.</summary>
    public const string PortFileName = "automation.port";

    /// <summary>The longest wait a request may ask for, in seconds.</summary>
    public const double MaximumWaitSeconds = 300;

    private readonly ConcurrentQueue<(AutomationConnection Client, string Line)> requests = new();
    private readonly ScriptedInputSource input = new();
    private AutomationGestures? gestures;
    private AutomationListener? listener;
    private CombinedInputSource? combined;
    private bool busy;

    /// <summary>The port the agent listens on, or 0 while it does not.</summary>
    public int Port => listener?.Port ?? 0;

    protected override void Awake()
    {
        var setting = AutomationPort.From(AppConst.Profile, out var problem);
        if (problem is not null) Log.Error("automation agent off: " + problem);
        if (!setting.Enabled)
        {
            Log.Info($"automation agent off (no \"{AutomationPort.ProfileKey}\" in profile '{AppConst.Profile.Name}')");
            return;
        }

        SceneObject.KeepAlive();
        try
        {
            listener = new AutomationListener(setting.Port!.Value, (client, line) => requests.Enqueue((client, line)));
        }
        catch (System.Net.Sockets.SocketException exception)
        {
            Log.Error($"automation agent off: port {setting.Port} on 127.0.0.1 cannot be used ({exception.Message}); choose another \"{AutomationPort.ProfileKey}\" or 0 for any free port");
            return;
        }

        gestures = new AutomationGestures(input);
        var inputSystem = InputSystem.For(EngineHost.Current);
        combined = new CombinedInputSource(inputSystem.Source, input);
        inputSystem.Source = combined;
        WritePortFile(listener.Port);
        Log.Info($"automation agent listening on 127.0.0.1:{listener.Port}");
    }

    protected override void Update()
    {
        if (busy || !requests.TryDequeue(out var next)) return;
        busy = true;
        StartRoutine(Serve(next.Client, next.Line));
    }

    protected override void OnDestroy()
    {
        listener?.Dispose();
        listener = null;
        gestures?.ReleaseAll();
        if (!EngineHost.HasCurrent) return;
        var inputSystem = InputSystem.For(EngineHost.Current);
        if (combined is not null && ReferenceEquals(inputSystem.Source, combined)) inputSystem.Source = combined.Device;
    }

    private IEnumerator Serve(AutomationConnection client, string line)
    {
        JsonNode? id = null;
        IEnumerator? work = null;
        var answer = new JsonObject();
        string? error = null;
        try
        {
            if (JsonNode.Parse(line) is not JsonObject request) throw new AutomationException("a request is a JSON object with an \"op\"");
            id = request["id"];
            work = Start(request, answer);
        }
        catch (Exception exception)
        {
            if (exception is not (JsonException or AutomationException or InvalidOperationException or FormatException or ArgumentException)) Log.Exception(exception, "automation request");
            error = exception.Message;
        }

        while (error is null && work is not null)
        {
            if (client.IsClosed)
            {
                // Nobody waits for this answer: stop, and let go of whatever the gesture holds.
                gestures?.ReleaseAll();
                busy = false;
                yield break;
            }

            object? current;
            try
            {
                if (!work.MoveNext()) break;
                current = work.Current;
            }
            catch (Exception exception)
            {
                // Whatever goes wrong becomes the answer; an escaped exception would leave the client waiting and the agent busy for good.
                if (exception is not (AutomationException or InvalidOperationException or FormatException or ArgumentException)) Log.Exception(exception, "automation request");
                error = exception.Message;
                break;
            }

            yield return current;
        }

        client.Answer(error is null ? AutomationAnswer.Result(id, answer) : AutomationAnswer.Error(id, error));
        busy = false;
    }

    /// <summary>The work of one request, filling <paramref name="answer"/>; operations without frames to wait for finish at once.</summary>
    private IEnumerator? Start(JsonObject request, JsonObject answer)
    {
        var op = request["op"]?.GetValue<string>() ?? throw new AutomationException("the request has no \"op\"");
        var scenes = EngineHost.Current.Scenes;
        switch (op)
        {
            case "tree":
                var roots = AutomationTarget.From(request) is { } under ? under.Matches(scenes.AllObjects).ToList() : scenes.AllRoots.ToList();
                Merge(answer, SceneSnapshot.Tree(roots));
                return null;
            case "find":
                var target = AutomationTarget.From(request) ?? throw NoTarget(op);
                answer["objects"] = new JsonArray(target.Matches(scenes.AllObjects).Take(100).Select(o => (JsonNode?)SceneSnapshot.Node(o)).ToArray());
                return null;
            case "wait":
                return WaitFor(AutomationTarget.From(request) ?? throw NoTarget(op), Seconds(request, "timeout", 10, MaximumWaitSeconds), answer);
            case "click":
                return Gesture(request, answer, at => gestures!.Tap(at));
            case "longpress":
                var hold = Seconds(request, "seconds", 1, MaximumWaitSeconds);
                return Gesture(request, answer, at => gestures!.Hold(at, hold));
            case "drag":
                var by = Vector(request, "by");
                var duration = Seconds(request, "seconds", 0.3, MaximumWaitSeconds);
                return Gesture(request, answer, at => gestures!.Drag(at, at + by, duration));
            case "type":
                var text = request["value"]?.GetValue<string>() ?? throw new AutomationException("\"type\" needs the text to type in \"value\"");
                return AutomationTarget.From(request) is null ? gestures!.Type(text) : Then(Gesture(request, answer, at => gestures!.Tap(at)), gestures!.Type(text));
            case "key":
                var keyName = request["key"]?.GetValue<string>() ?? throw new AutomationException("\"key\" needs a \"key\" such as \"Enter\"");
                if (!Enum.TryParse<Key>(keyName, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw new AutomationException($"\"{keyName}\" is not a key; use a name such as Enter, Escape, Backspace, A or F5");
                return AutomationTarget.From(request) is null ? gestures!.Press(key) : Then(Gesture(request, answer, at => gestures!.Tap(at)), gestures!.Press(key));
            case "screenshot":
                return Screenshot(answer);
            default:
                throw new AutomationException($"\"{op}\" is not an operation: use tree, find, wait, click, longpress, drag, type, key or screenshot");
        }
    }

    private IEnumerator Gesture(JsonObject request, JsonObject answer, Func<Vector2, IEnumerator> gesture)
    {
        var screen = new Vector2(Graphics.ScreenWidth, Graphics.ScreenHeight);
        Vector2 at;
        if (request["at"] is not null)
        {
            // A point of the screen itself, for what is not a UI object: a camera's drag, a touch on the scene.
            at = Vector(request, "at");
            if (at.X < 0 || at.Y < 0 || at.X > screen.X || at.Y > screen.Y)
                throw new AutomationException($"({at.X:0.#}, {at.Y:0.#}) is off the {screen.X:0}x{screen.Y:0} screen");
        }
        else
        {
            var target = AutomationTarget.From(request) ?? throw NoTarget(request["op"]!.GetValue<string>());
            var found = target.FirstActive(EngineHost.Current.Scenes.AllObjects) ?? throw new AutomationException($"no active object with {target}");
            at = AutomationGestures.PointOn(found, EventSystem.For(EngineHost.Current), screen);
            answer["path"] = found.Path;
        }

        answer["at"] = new JsonArray(at.X, at.Y);
        return gesture(at);
    }

    private static IEnumerator WaitFor(AutomationTarget target, double timeout, JsonObject answer)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (target.FirstActive(EngineHost.Current.Scenes.AllObjects) is not null)
            {
                // An object made this frame is laid out by its canvas in the next one; its rectangle is on the screen after that.
                yield return null;
                if (target.FirstActive(EngineHost.Current.Scenes.AllObjects) is { } found)
                {
                    Merge(answer, SceneSnapshot.Node(found));
                    yield break;
                }
            }

            if (clock.Elapsed.TotalSeconds >= timeout) throw new AutomationException($"no active object with {target} appeared within {timeout.ToString(CultureInfo.InvariantCulture)} s");
            yield return null;
        }
    }

    private static IEnumerator Screenshot(JsonObject answer)
    {
        yield return WaitForEndOfFrame.Instance;
        var image = Graphics.CaptureScreen();
        answer["width"] = image.Width;
        answer["height"] = image.Height;
        answer["png"] = Convert.ToBase64String(image.ToPng());
    }

    // Runs the first routine to its end, then the second; a gesture's target is resolved when it starts.
    private static IEnumerator Then(IEnumerator first, IEnumerator second)
    {
        while (first.MoveNext()) yield return first.Current;
        while (second.MoveNext()) yield return second.Current;
    }

    private static double Seconds(JsonObject request, string key, double fallback, double maximum)
    {
        var value = request[key]?.GetValue<double>() ?? fallback;
        if (double.IsNaN(value) || value < 0 || value > maximum) throw new AutomationException($"\"{key}\" must be from 0 to {maximum} seconds; it is {value}");
        return value;
    }

    private static Vector2 Vector(JsonObject request, string key)
    {
        if (request[key] is not JsonArray { Count: 2 } pair) throw new AutomationException($"\"{key}\" must be [{(key == "at" ? "x, y" : "dx, dy")}] in screen pixels");
        return new Vector2(pair[0]!.GetValue<float>(), pair[1]!.GetValue<float>());
    }

    private static AutomationException NoTarget(string op) => new($"\"{op}\" needs a \"path\", \"name\" or \"text\"" + (op is "click" or "longpress" or "drag" ? ", or a screen point \"at\": [x, y]" : ""));

    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from.ToList())
        {
            from.Remove(key);
            into[key] = value;
        }
    }

    private static void WritePortFile(int port)
    {
        try
        {
            File.WriteAllText(Path.Combine(EngineHost.Current.Application.PersistentDataPath, PortFileName), port.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"automation agent: could not write {PortFileName} ({exception.Message}); the port is {port}");
        }
    }
}
