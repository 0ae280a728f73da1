using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

/// <summary>
/// The development run's error screen: the first uncaught script error (or a failed content build)
/// shown over the game with its Lua traceback, the game still running beneath. F5 reloads (a soft
/// restart unless someone handles <see cref="ReloadRequested"/>), Escape dismisses. Errors are
/// noticed on any thread and shown on the main thread.
/// </summary>
public sealed class ScriptErrorScreen : Behaviour, ILogSink
{
    /// <summary>The screen's own object, kept across scene loads and soft restarts.</summary>
    public const string ObjectName = "ScriptErrorScreen";

    /// <summary>Above the log viewer and the game.</summary>
    public const int SortingOrder = 31500;

    /// <summary>The key that reloads.</summary>
    public const Key ReloadKey = Key.F5;

    /// <summary>Characters of a message or traceback shown; the log keeps all of it.</summary>
    public const int MaxShownLength = 6000;

    private static readonly Color PanelColor = new(0.32f, 0.04f, 0.05f, 0.94f);

    private readonly object gate = new();
    private ShownError? pending;
    private int moreErrors;
    private ShownError? current;

    // Set on the main thread while the screen shows; writers on other threads read it under the gate.
    private volatile bool showing;
    private SceneObject? panel;
    private UIText? title;
    private UIText? body;

    /// <summary>Raised instead of the soft restart when the reload key is pressed, while it has listeners.</summary>
    public event Action? ReloadRequested;

    /// <summary>Whether the screen is showing.</summary>
    public bool IsOpen => panel is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The title line shown, e.g. "Script error".</summary>
    public string ShownTitle => title?.Text ?? "";

    /// <summary>The message and traceback shown.</summary>
    public string ShownText => body?.Text ?? "";

    /// <summary>The screen of this run, made on first use and kept for the rest of it.</summary>
    public static ScriptErrorScreen Ensure()
    {
        if (SceneObject.FindByName(ObjectName)?.GetComponent<ScriptErrorScreen>() is { } existing) return existing;
        var holder = new SceneObject(ObjectName);
        holder.KeepAlive();
        return holder.AddComponent<ScriptErrorScreen>();
    }

    protected override void Awake() => Log.AddSink(this);

    protected override void OnDestroy() => Log.RemoveSink(this);

    /// <summary>Shows a failed content build: its problems, one a line; the game goes on beneath.</summary>
    public void ShowBuildFailure(IEnumerable<string> problems) =>
        Show(new ShownError("Content build failed", string.Join("\n", problems), ""));

    /// <summary>Shows <paramref name="message"/> and <paramref name="traceback"/> under <paramref name="heading"/>.</summary>
    public void Show(string heading, string message, string traceback) => Show(new ShownError(heading, message, traceback));

    public void Dismiss()
    {
        if (panel is { IsDestroyed: false }) panel.SetActive(false);
        lock (gate)
        {
            moreErrors = 0;
            showing = false;
        }
    }

    void ILogSink.Write(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Error || !ScriptErrorWatch.IsScriptError(entry.Message)) return;
        lock (gate)
        {
            if (pending is null && !showing) pending = new ShownError("Script error", entry.Message, LuaTracebackOf(entry.StackTrace));
            else moreErrors++;
        }
    }

    protected override void Update()
    {
        ShownError? next;
        lock (gate)
        {
            next = pending;
            pending = null;
        }

        if (next is not null) Show(next);
        if (!IsOpen) return;
        var input = InputSystem.For(EngineHost.Current);
        if (input.GetKeyDown(ReloadKey)) Reload();
        else if (input.GetKeyDown(Key.Escape)) Dismiss();
        else if (moreErrors > 0 && title is not null) title.Text = $"{current?.Heading} (+{moreErrors} more in the log)";
    }

    /// <summary>Hides the screen and reloads the game.</summary>
    public void Reload()
    {
        Dismiss();
        if (ReloadRequested is { } handler) handler();
        else ReloadGame.StartSoftRestart();
    }

    private void Show(ShownError error)
    {
        if (panel is not { IsDestroyed: false }) Build();
        current = error;
        title!.Text = error.Heading;
        var text = DeveloperPanel.Plain(Cut(error.Message));
        if (error.Traceback.Length > 0) text += "\n\n" + DeveloperPanel.Plain(Cut(error.Traceback));
        body!.Text = text + $"\n\n[{ReloadKey}] reload    [Esc] dismiss";
        panel!.SetActive(true);
        showing = true;
    }

    private static string Cut(string text) => text.Length <= MaxShownLength ? text : text[..MaxShownLength] + "\n… (cut; the log has all of it)";

    /// <summary>The Lua frames of a logged stack: from "stack traceback:" on, without the C# frames around it.</summary>
    public static string LuaTracebackOf(string? stack)
    {
        if (string.IsNullOrEmpty(stack)) return "";
        var start = stack.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (start < 0) return "";
        var lines = stack[start..].Split('\n').Select(l => l.TrimEnd('\r')).Where(l => !l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && !l.StartsWith("---", StringComparison.Ordinal));
        return string.Join("\n", lines).TrimEnd();
    }

    private void Build()
    {
        var root = DeveloperPanel.Canvas(SceneObject, "ScriptErrorPanel", SortingOrder);
        DeveloperPanel.Backdrop(root, "Background", PanelColor, new Vector2(12f, 12f), new Vector2(-12f, -12f));
        title = DeveloperPanel.Text(root, "Title", 30, TextAnchor.UpperLeft, new Vector2(32f, 32f), new Vector2(-32f, -32f));
        title.Color = Color.FromBytes(255, 210, 200);
        body = DeveloperPanel.Text(root, "Body", 18, TextAnchor.UpperLeft, new Vector2(32f, 32f), new Vector2(-32f, -84f));
        panel = root;
    }

    private sealed record ShownError(string Heading, string Message, string Traceback);
}
