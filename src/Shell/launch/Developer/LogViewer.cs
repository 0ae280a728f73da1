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

namespace LuaFramework;

/// <summary>
/// The in-game log viewer of test builds: the latest log lines over the game, opened by two circles
/// drawn on the screen or, when asked, by any error. It keeps its own copy of the recent lines from
/// the moment it is created, on any thread; the panel is built when it first opens.
/// </summary>
public class LogViewer : Behaviour
{
    /// <summary>The viewer's own object, kept across scene loads and soft restarts.</summary>
    public const string ObjectName = "LogViewer";

    /// <summary>Lines shown at once, newest at the bottom.</summary>
    public const int ShownLines = 28;

    /// <summary>Above the game and the launch screen, below the platform's dialogs.</summary>
    public const int SortingOrder = 31000;

    private static readonly Color PanelColor = new(0.05f, 0.06f, 0.08f, 0.92f);
    private static readonly Color ErrorColor = Color.FromBytes(255, 110, 100);
    private static readonly Color WarningColor = Color.FromBytes(240, 200, 90);

    /// <summary>Open when an error is logged.</summary>
    public bool OpenOnError;

    /// <summary>Circles that open the viewer; 0 switches the gesture off.</summary>
    public int CirclesToOpen;

    private readonly LogRing ring = new(500);
    private readonly CircleGesture gesture = new();
    private readonly StringBuilder text = new();
    private long shownSequence = -1;
    private long seenErrors;
    private SceneObject? panel;
    private UIText? lines;

    /// <summary>Whether the panel is showing.</summary>
    public bool IsOpen => panel is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The text the panel shows.</summary>
    public string ShownText => lines?.Text ?? "";

    protected override void Awake()
    {
        Log.AddSink(ring);
        seenErrors = ring.ErrorCount;
    }

    protected override void OnDestroy() => Log.RemoveSink(ring);

    /// <summary>Shows the panel with the latest lines.</summary>
    public void Open()
    {
        if (panel is not { IsDestroyed: false }) Build();
        panel!.SetActive(true);
        shownSequence = -1;
        Refresh();
    }

    public void Close()
    {
        if (panel is { IsDestroyed: false }) panel.SetActive(false);
        gesture.Reset();
    }

    protected override void Update()
    {
        var errors = ring.ErrorCount;
        if (errors != seenErrors)
        {
            seenErrors = errors;
            if (OpenOnError && !IsOpen) Open();
        }

        if (CirclesToOpen > 0 && !IsOpen) TrackGesture();
        if (IsOpen) Refresh();
    }

    private void TrackGesture()
    {
        var input = InputSystem.For(EngineHost.Current);
        var held = input.TouchCount > 0 || input.GetMouseButton(MouseButton.Left);
        var position = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        gesture.Track(held, position, EngineHost.Current.Time.RealtimeSinceStartup);
        if (gesture.Circles < CirclesToOpen) return;
        gesture.Reset();
        Open();
    }

    private void Refresh()
    {
        if (lines is null || ring.Sequence == shownSequence) return;
        shownSequence = ring.Sequence;
        var entries = ring.Snapshot();
        text.Clear();
        for (var i = Math.Max(0, entries.Length - ShownLines); i < entries.Length; i++)
        {
            var entry = entries[i];
            if (text.Length > 0) text.Append('\n');
            var color = entry.Level switch
            {
                LogLevel.Error => ErrorColor,
                LogLevel.Warning => WarningColor,
                _ => (Color?)null,
            };
            var line = entry.Time.ToString("HH:mm:ss ", System.Globalization.CultureInfo.InvariantCulture) + entry.Message.Replace('<', '‹');
            if (color is { } c) text.Append("<color=").Append(c.ToHtml()).Append('>').Append(line).Append("</color>");
            else text.Append(line);
        }

        lines.Text = text.ToString();
    }

    private void Build()
    {
        // Children are built on the viewer's own object so it keeps them across scene loads.
        var root = new SceneObject("LogViewerPanel", ui: true);
        root.SetParent(SceneObject, worldPositionStays: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var background = DeveloperPanel.Stretch(new SceneObject("Background", ui: true), root, Vector2.Zero, Vector2.Zero);
        background.AddComponent<UIImage>().Color = PanelColor;

        lines = DeveloperPanel.Stretch(new SceneObject("Lines", ui: true), root, new Vector2(16f, 110f), new Vector2(-16f, -16f)).AddComponent<UIText>();
        lines.FontSize = 18;
        lines.Alignment = TextAnchor.LowerLeft;
        lines.HorizontalOverflow = HorizontalWrapMode.Wrap;
        lines.Color = Color.White;
        lines.RaycastTarget = false;

        var close = new SceneObject("Close", ui: true);
        close.SetParent(root, worldPositionStays: false);
        close.Rect!.AnchorMin = close.Rect.AnchorMax = new Vector2(0.5f, 0f);
        close.Rect.AnchoredPosition = new Vector2(0f, 55f);
        close.Rect.SizeDelta = new Vector2(240f, 70f);
        close.AddComponent<UIImage>().Color = Color.FromBytes(90, 96, 110);
        var label = DeveloperPanel.Stretch(new SceneObject("Text", ui: true), close, Vector2.Zero, Vector2.Zero).AddComponent<UIText>();
        label.Text = "Close";
        label.FontSize = 26;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        close.AddComponent<UIButton>().OnClick.AddListener(Close);
        panel = root;
    }
}
