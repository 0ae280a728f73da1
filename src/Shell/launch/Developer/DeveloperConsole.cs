using System.Numerics;
using System.Text;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

namespace LuaFramework;

/// <summary>
/// The developer console: a line of Lua run in the game's state with its results pretty-printed,
/// a history walked with Up and Down, and the log beside it, filtered by level (F2) and by a search
/// typed as "/text". The grave key (`) or F1 opens and closes it. Results and log lines pass the
/// log's masks, so a secret the log hides is hidden here too.
/// </summary>
public sealed class DeveloperConsole : Behaviour
{
    /// <summary>The console's own object, kept across scene loads and soft restarts.</summary>
    public const string ObjectName = "DeveloperConsole";

    public const int SortingOrder = 31200;

    /// <summary>Lines of output kept; older ones go.</summary>
    public const int OutputLines = 200;

    /// <summary>Lines entered that Up and Down walk back through.</summary>
    public const int HistoryLines = 100;

    private const int OutputShown = 30;
    private const int LogShown = 34;
    private const string Prompt = "> ";

    private static readonly Color PanelColor = new(0.04f, 0.05f, 0.07f, 0.93f);

    private readonly LogRing ring = new(1000);
    private readonly LinkedList<string> output = new();
    private readonly List<string> history = [];
    private readonly StringBuilder line = new();
    private int historyAt;
    private LuaFunction? evaluator;
    private LuaState? evaluatorState;
    private long shownLogSequence = -1;
    private SceneObject? panel;
    private UIText? outputText;
    private UIText? logText;
    private UIText? logTitle;

    /// <summary>The lowest level the log view shows.</summary>
    public LogLevel LevelFilter { get; private set; } = LogLevel.Log;

    /// <summary>Text a log line must hold to be shown; empty shows all.</summary>
    public string Search { get; private set; } = "";

    public bool IsOpen => panel is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The line being typed.</summary>
    public string Line => line.ToString();

    /// <summary>The output shown, oldest first.</summary>
    public string ShownOutput => outputText?.Text ?? "";

    /// <summary>The log lines shown.</summary>
    public string ShownLog => logText?.Text ?? "";

    /// <summary>The lines entered, oldest first.</summary>
    public IReadOnlyList<string> History => history;

    /// <summary>The console of this run, made on first use.</summary>
    public static DeveloperConsole Ensure()
    {
        if (SceneObject.FindByName(ObjectName)?.GetComponent<DeveloperConsole>() is { } existing) return existing;
        var holder = new SceneObject(ObjectName);
        holder.KeepAlive();
        return holder.AddComponent<DeveloperConsole>();
    }

    protected override void Awake() => Log.AddSink(ring);

    protected override void OnDestroy()
    {
        Log.RemoveSink(ring);
        evaluator?.Dispose();
    }

    public void Open()
    {
        if (panel is not { IsDestroyed: false }) Build();
        panel!.SetActive(true);
        shownLogSequence = -1;
        Refresh();
    }

    public void Close()
    {
        if (panel is { IsDestroyed: false }) panel.SetActive(false);
    }

    /// <summary>
    /// Runs <paramref name="text"/>: "/words" sets the log search ("/" alone clears it); anything else
    /// is Lua, run in the game's state. Returns what was printed for it.
    /// </summary>
    public string Submit(string text)
    {
        text = text.Trim();
        if (text.Length == 0) return "";
        if (history.Count == 0 || history[^1] != text) history.Add(text);
        if (history.Count > HistoryLines) history.RemoveAt(0);
        historyAt = history.Count;
        Print(Prompt + text);
        string result;
        if (text.StartsWith('/'))
        {
            Search = text[1..].Trim();
            shownLogSequence = -1;
            result = Search.Length == 0 ? "log search cleared" : $"log lines holding \"{Search}\"";
        }
        else
        {
            result = Evaluate(text);
        }

        if (result.Length > 0) Print(result);
        Refresh();
        return result;
    }

    /// <summary>Cycles the log view's level: everything, warnings and errors, errors only.</summary>
    public void CycleLevel()
    {
        LevelFilter = LevelFilter switch
        {
            LogLevel.Log => LogLevel.Warning,
            LogLevel.Warning => LogLevel.Error,
            _ => LogLevel.Log,
        };
        shownLogSequence = -1;
        Refresh();
    }

    private string Evaluate(string code)
    {
        var state = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State;
        if (state is not { IsOpen: true }) return "error: the game's Lua state is not running yet";
        try
        {
            if (!ReferenceEquals(state, evaluatorState) || evaluator is not { IsValid: true })
            {
                evaluator?.Dispose();
                var made = state.DoString(ConsoleScript.Source, "=console");
                evaluator = made.Length > 0 ? made[0] as LuaFunction : null;
                evaluatorState = state;
                if (evaluator is null) return "error: the console could not start in this Lua state";
            }

            var results = evaluator.Call(code);
            var ok = results.Length > 0 && results[0] is true;
            var text = results.Length > 1 ? results[1] as string ?? "" : "";
            return Log.Mask(ok ? text : "error: " + text);
        }
        catch (LuaScriptException exception)
        {
            return Log.Mask("error: " + exception.Message);
        }
    }

    private void Print(string text)
    {
        foreach (var part in text.Split('\n'))
        {
            output.AddLast(part);
            if (output.Count > OutputLines) output.RemoveFirst();
        }
    }

    protected override void Update()
    {
        var input = InputSystem.For(EngineHost.Current);
        if (input.GetKeyDown(Key.Grave) || input.GetKeyDown(Key.F1))
        {
            if (IsOpen) Close();
            else Open();
            return;
        }

        if (!IsOpen) return;
        Type(input);
        Refresh();
    }

    private void Type(InputSystem input)
    {
        foreach (var c in input.InputString)
        {
            if (c != '`' && !char.IsControl(c)) line.Append(c);
        }

        if (input.GetKeyPressed(Key.Backspace) && line.Length > 0) line.Length--;
        if (input.GetKeyDown(Key.F2)) CycleLevel();
        if (input.GetKeyDown(Key.Escape)) Close();
        if (input.GetKeyDown(Key.Up) && historyAt > 0) SetLine(history[--historyAt]);
        if (input.GetKeyDown(Key.Down) && historyAt < history.Count) SetLine(++historyAt < history.Count ? history[historyAt] : "");
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            var entered = line.ToString();
            line.Clear();
            Submit(entered);
        }
    }

    private void SetLine(string text)
    {
        line.Clear();
        line.Append(text);
    }

    private void Refresh()
    {
        if (outputText is null || logText is null || logTitle is null) return;
        var shown = output.Skip(Math.Max(0, output.Count - OutputShown)).Select(DeveloperPanel.Plain);
        outputText.Text = string.Join("\n", shown) + "\n" + Prompt + DeveloperPanel.Plain(line.ToString()) + "_";
        if (ring.Sequence == shownLogSequence) return;
        shownLogSequence = ring.Sequence;
        var lines = ring.Snapshot()
            .Where(e => e.Level >= LevelFilter && (Search.Length == 0 || e.Message.Contains(Search, StringComparison.OrdinalIgnoreCase)))
            .TakeLast(LogShown)
            .Select(e => $"{LevelMark(e.Level)} {DeveloperPanel.Plain(e.Message.Split('\n')[0])}");
        logText.Text = string.Join("\n", lines);
        var level = LevelFilter switch { LogLevel.Log => "all", LogLevel.Warning => "warnings+", _ => "errors" };
        logTitle.Text = $"Log [{level}, F2]" + (Search.Length > 0 ? $" \"{DeveloperPanel.Plain(Search)}\"" : "") + "   /text searches";
    }

    private static string LevelMark(LogLevel level) => level switch
    {
        LogLevel.Error => "E",
        LogLevel.Warning => "W",
        _ => "·",
    };

    private void Build()
    {
        var root = DeveloperPanel.Canvas(SceneObject, "DeveloperConsolePanel", SortingOrder);
        var left = DeveloperPanel.Stretch(new SceneObject("Console", ui: true), root, Vector2.Zero, Vector2.Zero);
        left.Rect!.AnchorMax = new Vector2(0.58f, 1f);
        DeveloperPanel.Backdrop(left, "Background", PanelColor, new Vector2(8f, 8f), new Vector2(-4f, -8f));
        DeveloperPanel.Text(left, "Title", 22, TextAnchor.UpperLeft, new Vector2(20f, 16f), new Vector2(-16f, -16f)).Text = "Lua console   [`] close   Up/Down history";
        outputText = DeveloperPanel.Text(left, "Output", 17, TextAnchor.LowerLeft, new Vector2(20f, 20f), new Vector2(-16f, -52f));

        var right = DeveloperPanel.Stretch(new SceneObject("Log", ui: true), root, Vector2.Zero, Vector2.Zero);
        right.Rect!.AnchorMin = new Vector2(0.58f, 0f);
        DeveloperPanel.Backdrop(right, "Background", PanelColor, new Vector2(4f, 8f), new Vector2(-8f, -8f));
        logTitle = DeveloperPanel.Text(right, "Title", 20, TextAnchor.UpperLeft, new Vector2(16f, 16f), new Vector2(-16f, -16f));
        logText = DeveloperPanel.Text(right, "Lines", 15, TextAnchor.LowerLeft, new Vector2(16f, 20f), new Vector2(-16f, -52f));
        panel = root;
    }
}
