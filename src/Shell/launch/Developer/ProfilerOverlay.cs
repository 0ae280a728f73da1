using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Diagnostics;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace LuaFramework;

/// <summary>
/// The developer profiler overlay: the frame time split by share (scripts, tweens, layout, draw),
/// averaged and worst over the last second, with draw calls and batches, Lua memory and the C#
/// objects scripts hold, active tweens and bytes allocated per frame. F3 shows and hides it.
/// Developer mode makes it from the "developer/Profiler" template when the developer-mode text holds
/// the profiler keyword (shown at once), and hidden otherwise.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public sealed class ProfilerOverlay : Behaviour
{
    public const string ObjectName = "ProfilerOverlay";

    public const Key ToggleKey = Key.F3;

    public const int SortingOrder = 31100;

    private const int Window = 60;

    /// <summary>Show from the first frame (the template developer mode makes for the profiler keyword sets it).</summary>
    public bool showAtStart;

    private readonly Queue<FrameSample> recent = new();
    private FrameProfiler? profiler;
    private SceneObject? panel;
    private UIText? text;
    private double sinceRefresh;

    public bool IsShown => panel is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The text shown.</summary>
    public string ShownText => text?.Text ?? "";

    /// <summary>The overlay of this run, made (hidden) on first use.</summary>
    public static ProfilerOverlay Ensure()
    {
        if (SceneObject.FindByName(ObjectName)?.GetComponent<ProfilerOverlay>() is { } existing) return existing;
        var holder = new SceneObject(ObjectName);
        holder.KeepAlive();
        return holder.AddComponent<ProfilerOverlay>();
    }

    protected override void Awake()
    {
        profiler = FrameCounters.Ensure(EngineHost.Current);
        profiler.FrameMeasured += Remember;
    }

    protected override void Start()
    {
        if (showAtStart) Show();
    }

    protected override void OnDestroy()
    {
        if (profiler is not null) profiler.FrameMeasured -= Remember;
    }

    public void Show()
    {
        if (panel is not { IsDestroyed: false }) Build();
        panel!.SetActive(true);
        sinceRefresh = double.MaxValue;
    }

    public void Hide()
    {
        if (panel is { IsDestroyed: false }) panel.SetActive(false);
    }

    private void Remember(FrameSample sample)
    {
        recent.Enqueue(sample);
        while (recent.Count > Window) recent.Dequeue();
    }

    protected override void Update()
    {
        if (InputSystem.For(EngineHost.Current).GetKeyDown(ToggleKey))
        {
            if (IsShown) Hide();
            else Show();
        }

        if (!IsShown) return;
        sinceRefresh += EngineHost.Current.Time.UnscaledDeltaTime;
        if (sinceRefresh < 0.25) return;
        sinceRefresh = 0;
        text!.Text = Describe();
    }

    /// <summary>The overlay's text for the frames measured in the last second.</summary>
    public string Describe()
    {
        if (recent.Count == 0 || profiler is null) return "profiler: no frame measured yet";
        var c = CultureInfo.InvariantCulture;
        var frames = recent.ToArray();
        var latest = frames[^1];
        var builder = new StringBuilder();
        builder.Append(c, $"frame {latest.Frame}  {frames.Average(f => f.TotalMs):0.00} ms avg  {frames.Max(f => f.TotalMs):0.00} max  ({frames.Length} frames)\n");
        Share(builder, "scripts", frames, f => f.ScriptsMs);
        Share(builder, "tweens", frames, f => f.TweensMs);
        Share(builder, "layout", frames, f => f.LayoutMs);
        Share(builder, "draw", frames, f => f.DrawMs);
        Share(builder, "other", frames, f => f.OtherMs);
        builder.Append(c, $"alloc/frame {frames.Average(f => f.AllocatedBytes) / 1024:0.0} KiB\n");
        var names = profiler.CounterNames;
        for (var i = 0; i < names.Count && i < latest.Counters.Count; i++) builder.Append(names[i]).Append(' ').Append(latest.Counters[i]).Append('\n');
        builder.Append("[F3] hide");
        return builder.ToString();
    }

    private static void Share(StringBuilder builder, string name, FrameSample[] frames, Func<FrameSample, double> share) =>
        builder.Append(CultureInfo.InvariantCulture, $"{name,-8}{frames.Average(share),7:0.000} ms  max {frames.Max(share):0.000}\n");

    private void Build()
    {
        var root = DeveloperPanel.Canvas(SceneObject, "ProfilerPanel", SortingOrder);
        var box = new SceneObject("Box", ui: true);
        box.SetParent(root, worldPositionStays: false);
        box.Rect!.AnchorMin = box.Rect.AnchorMax = new Vector2(0f, 1f);
        box.Rect.Pivot = new Vector2(0f, 1f);
        box.Rect.AnchoredPosition = new Vector2(8f, -8f);
        box.Rect.SizeDelta = new Vector2(420f, 250f);
        DeveloperPanel.Backdrop(box, "Background", new Color(0f, 0f, 0f, 0.78f), Vector2.Zero, Vector2.Zero);
        text = DeveloperPanel.Text(box, "Stats", 17, TextAnchor.UpperLeft, new Vector2(10f, 8f), new Vector2(-10f, -8f));
        text.Color = Color.FromBytes(150, 255, 160);
        panel = root;
    }
}
