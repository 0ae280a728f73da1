using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;
using Tarnvale.Engine.UI.Layout;
using Tarnvale.Engine.UI.Rendering;

namespace Tarnvale.Engine.UI;

/// <summary>
/// The UI of one running engine: the enabled canvases, the screen they fill, the drawing order of
/// their graphics (which ray casts share), pending layout rebuilds, colour fades, and the defaults
/// graphics use (material, font). Added to the host the first time a canvas wakes.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private readonly EngineHost host;
    private readonly List<Canvas> canvases = [];
    private readonly List<CanvasDrawOrder> order = [];
    private readonly Stack<CanvasDrawOrder> spareOrders = new();
    private readonly List<ColorFade> fades = [];
    private long nextSequence;
    private Font? fallbackFont;
    private bool warnedFont;
    private string localClipboard = "";

    private UISystem(EngineHost host)
    {
        this.host = host;
        Layout = new LayoutRebuilder();
        Raycaster = new UIRaycaster(this);
        EventSystem.For(host).AddRaycaster(Raycaster);
    }

    /// <summary>The UI of a host, added to it (with its event system) on first use.</summary>
    public static UISystem For(EngineHost host)
    {
        var existing = host.GetSystem<UISystem>();
        if (existing is not null) return existing;
        var created = new UISystem(host);
        host.AddSystem(created);
        return created;
    }

    /// <summary>The engine this UI belongs to.</summary>
    public EngineHost Host => host;

    /// <summary>The screen size in pixels; the window or the recording backend supplies it.</summary>
    public Func<Vector2> ScreenSize { get; set; } = () => CanvasScaler.DefaultReferenceResolution;

    /// <summary>The material of graphics that name none.</summary>
    public Material DefaultMaterial { get; } = new(BuiltinShaders.Default, "UI/Default");

    /// <summary>The font of texts that name none; set by the host from its font backend.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>The clipboard text fields cut, copy and paste through; null keeps a clipboard of the UI's own.</summary>
    public Func<string>? ReadClipboard { get; set; }

    /// <summary>Writes the clipboard; null keeps a clipboard of the UI's own.</summary>
    public Action<string>? WriteClipboard { get; set; }

    /// <summary>Pending layout rebuilds.</summary>
    public LayoutRebuilder Layout { get; }

    /// <summary>The ray caster of the canvases, registered with the event system.</summary>
    public UIRaycaster Raycaster { get; }

    /// <summary>The canvases that draw as entries of their own, in drawing order, with their graphics (valid after <see cref="Refresh"/>).</summary>
    public IReadOnlyList<CanvasDrawOrder> DrawOrder => order;

    /// <summary>Every enabled canvas.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The clipboard text: the system clipboard when the host wired one, else the UI's own.</summary>
    public string Clipboard
    {
        get => ReadClipboard?.Invoke() ?? localClipboard;
        set
        {
            if (WriteClipboard is not null) WriteClipboard(value);
            else localClipboard = value;
        }
    }

    /// <summary>The font for a text that names none.</summary>
    internal Font ResolveFont(string textName)
    {
        if (DefaultFont is not null) return DefaultFont;
        if (!warnedFont)
        {
            warnedFont = true;
            Log.Warning(LogArea.UI, $"UIText '{textName}' has no font and UISystem.DefaultFont is not set: texts are laid out but not drawn until a font is given.");
        }

        return fallbackFont ??= Font.Default(new HeadlessFontBackend());
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Sequence = nextSequence++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>
    /// Brings the UI up to date: fits the root canvases to the screen, runs pending layout rebuilds and
    /// collects the drawing order. Ray casts and drawing call it; calling it again is harmless.
    /// </summary>
    public void Refresh()
    {
        FitRootCanvases();
        Layout.RunPending();
        CollectOrder();
    }

    /// <summary>Starts fading a graphic's tint to <paramref name="target"/> over <paramref name="seconds"/>.</summary>
    internal void StartFade(UIGraphic graphic, Color target, float seconds, bool ignoreTimeScale)
    {
        fades.RemoveAll(f => f.Graphic == graphic);
        if (seconds <= 0f)
        {
            graphic.Tint = target;
            return;
        }

        fades.Add(new ColorFade(graphic, graphic.Tint, target, seconds, ignoreTimeScale));
    }

    /// <inheritdoc/>
    public FrameCost Cost => FrameCost.Layout;

    public void Tick(FramePhase phase, GameTime time)
    {
        if (phase != FramePhase.Late) return;
        AdvanceFades(time);
        Layout.RunPending();
    }

    private void AdvanceFades(GameTime time)
    {
        for (var i = fades.Count - 1; i >= 0; i--)
        {
            var fade = fades[i];
            if (fade.Graphic.IsDestroyed)
            {
                fades.RemoveAt(i);
                continue;
            }

            fade.Elapsed += fade.IgnoreTimeScale ? time.UnscaledDeltaTime : time.FrameDeltaTime;
            var t = Math.Clamp(fade.Elapsed / fade.Seconds, 0f, 1f);
            fade.Graphic.Tint = Color.Lerp(fade.From, fade.To, t);
            if (t >= 1f) fades.RemoveAt(i);
        }
    }

    private void FitRootCanvases()
    {
        var screen = ScreenSize();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsRootCanvas) continue;
            var pixels = canvas.EffectiveCamera?.PixelRect ?? new Rect(0, 0, screen.X, screen.Y);
            var scaler = canvas.GetComponent<CanvasScaler>();
            var scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScale(pixels.Size) : 1f;
            canvas.Fit(pixels, scale);
        }
    }

    private void CollectOrder()
    {
        foreach (var o in order) spareOrders.Push(o);
        order.Clear();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.DrawsOnItsOwn) continue;
            var entry = spareOrders.Count > 0 ? spareOrders.Pop() : new CanvasDrawOrder();
            entry.Reset(canvas);
            order.Add(entry);
        }

        order.Sort(static (a, b) => CompareCanvases(a.Canvas, b.Canvas));
        foreach (var entry in order) entry.Collect();
    }

    /// <summary>Drawing order: camera canvases by camera depth before the overlay; then sorting layer, sort order, registration.</summary>
    private static int CompareCanvases(Canvas a, Canvas b)
    {
        var ca = a.EffectiveCamera;
        var cb = b.EffectiveCamera;
        if ((ca is null) != (cb is null)) return ca is null ? 1 : -1;
        if (ca is not null && cb is not null && ca.Depth != cb.Depth) return ca.Depth.CompareTo(cb.Depth);
        var c = a.SortingLayerId.CompareTo(b.SortingLayerId);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private sealed class ColorFade(UIGraphic graphic, Color from, Color to, float seconds, bool ignoreTimeScale)
    {
        public UIGraphic Graphic { get; } = graphic;
        public Color From { get; } = from;
        public Color To { get; } = to;
        public float Seconds { get; } = seconds;
        public bool IgnoreTimeScale { get; } = ignoreTimeScale;
        public float Elapsed { get; set; }
    }
}
