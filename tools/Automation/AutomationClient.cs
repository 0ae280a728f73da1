using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tarnvale.Automation;

/// <summary>
/// Drives a developer build of the game through its automation agent on 127.0.0.1: one request at a
/// time, each a line of JSON answered by a line of JSON. Every call waits for the agent's answer, so a
/// click returns once the game has handled it.
/// </summary>
public sealed class AutomationClient : IDisposable
{
    private readonly TcpClient tcp;
    private readonly StreamReader reader;
    private readonly Stream stream;
    private int nextId;

    private AutomationClient(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
        reader = new StreamReader(stream, new UTF8Encoding(false));
    }

    /// <summary>How long a call waits for its answer beyond what the request itself asks to wait.</summary>
    public TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Connects to the agent on 127.0.0.1:<paramref name="port"/>.</summary>
    public static AutomationClient Connect(int port)
    {
        var tcp = new TcpClient { NoDelay = true };
        try
        {
            tcp.Connect(System.Net.IPAddress.Loopback, port);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }

        return new AutomationClient(tcp);
    }

    /// <summary>The whole live tree (or the tree under <paramref name="under"/>).</summary>
    public IReadOnlyList<GameObjectInfo> Tree(By? under = null)
    {
        var result = Send("tree", under);
        return result["objects"]!.AsArray().Select(o => GameObjectInfo.From(o!.AsObject())).ToArray();
    }

    /// <summary>Every object, active or not, that <paramref name="target"/> names.</summary>
    public IReadOnlyList<GameObjectInfo> Find(By target) =>
        Send("find", target)["objects"]!.AsArray().Select(o => GameObjectInfo.From(o!.AsObject())).ToArray();

    /// <summary>Waits until an active object that <paramref name="target"/> names exists, and describes it.</summary>
    public GameObjectInfo WaitFor(By target, TimeSpan timeout) =>
        GameObjectInfo.From(Send("wait", target, r => r["timeout"] = timeout.TotalSeconds, extraWait: timeout));

    /// <summary>Taps the middle of the object.</summary>
    public void Click(By target) => Send("click", target);

    /// <summary>Holds a finger on the object for <paramref name="duration"/>.</summary>
    public void LongPress(By target, TimeSpan duration) => Send("longpress", target, r => r["seconds"] = duration.TotalSeconds, extraWait: duration);

    /// <summary>Drags from the middle of the object (or from its screen point) by (<paramref name="dx"/>, <paramref name="dy"/>) screen pixels (y up).</summary>
    public void Drag(By target, float dx, float dy, TimeSpan? duration = null) =>
        Send("drag", target, r =>
        {
            r["by"] = new JsonArray(dx, dy);
            if (duration is { } d) r["seconds"] = d.TotalSeconds;
        }, extraWait: duration ?? TimeSpan.Zero);

    /// <summary>Types text: into the object after tapping it, or into whatever has the focus.</summary>
    public void Type(string text, By? into = null) => Send("type", into, r => r["value"] = text);

    /// <summary>Presses and releases a key ("Enter", "Escape", "A" …), after tapping the object when one is given.</summary>
    public void Key(string key, By? on = null) => Send("key", on, r => r["key"] = key);

    /// <summary>The screen as a PNG.</summary>
    public byte[] Screenshot() => Convert.FromBase64String(Send("screenshot", null)["png"]!.GetValue<string>());

    /// <summary>Sends one request and returns its result; a refusal throws <see cref="AutomationRequestException"/>.</summary>
    public JsonObject Send(string op, By? target, Action<JsonObject>? fill = null, TimeSpan extraWait = default)
    {
        var id = ++nextId;
        var request = new JsonObject { ["id"] = id, ["op"] = op };
        target?.WriteTo(request);
        fill?.Invoke(request);
        var bytes = Encoding.UTF8.GetBytes(request.ToJsonString() + "\n");
        stream.Write(bytes);
        stream.Flush();

        var deadline = AnswerTimeout + extraWait;
        tcp.ReceiveTimeout = (int)Math.Min(int.MaxValue, deadline.TotalMilliseconds);
        string? text;
        try
        {
            text = reader.ReadLine();
        }
        catch (IOException exception) when (exception.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            throw new TimeoutException($"{op}: the agent did not answer within {deadline.TotalSeconds:0} s", exception);
        }

        if (text is null) throw new IOException($"{op}: the agent closed the connection");
        var answer = JsonNode.Parse(text)!.AsObject();
        if (answer["ok"]?.GetValue<bool>() != true) throw new AutomationRequestException(op, answer["error"]?.GetValue<string>() ?? text);
        if (answer["id"]?.GetValue<int>() != id) throw new IOException($"{op}: the answer is for request {answer["id"]}, not {id}");
        return answer["result"]!.AsObject();
    }

    public void Dispose()
    {
        reader.Dispose();
        tcp.Dispose();
    }
}
