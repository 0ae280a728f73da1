using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Rendering;

namespace Tarnvale.Engine.Tests.UI;

/// <summary>
/// A headless engine with a 720×1280 recording screen, a scripted input source and a headless font
/// whose glyphs draw with the white texture: arrange a UI, step frames, assert what is hit and drawn.
/// </summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 720, int height = 1280)
    {
        Backend = new RecordingRenderBackend(width, height);
        Renderer = new CanvasFrameRenderer(Backend);
        Host = new HeadlessHost(Renderer, frameSeconds: 1.0 / 60.0);
        Input = new ScriptedInputSource();
        InputSystem.For(Host.Engine).Source = Input;
        UI = UISystem.For(Host.Engine);
        UI.ScreenSize = () => new Vector2(Backend.ScreenWidth, Backend.ScreenHeight);
        UI.DefaultFont = Font.Default(new HeadlessFontBackend(Backend.WhiteTexture));
        Events = EventSystem.For(Host.Engine);
    }

    public RecordingRenderBackend Backend { get; }

    public CanvasFrameRenderer Renderer { get; }

    public HeadlessHost Host { get; }

    public ScriptedInputSource Input { get; }

    public UISystem UI { get; }

    public EventSystem Events { get; }

    /// <summary>A root overlay canvas filling the screen.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new SceneObject(name, ui: true).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A UI object under <paramref name="parent"/> with anchors at the centre, placed by its centre in parent units.</summary>
    public static SceneObject Rect(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent, worldPositionStays: false);
        o.Rect!.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        return o;
    }

    /// <summary>A UI object with an image, for hit and draw tests.</summary>
    public static UIImage Image(string name, SceneObject parent, Vector2 position, Vector2 size) => Rect(name, parent, position, size).AddComponent<UIImage>();

    /// <summary>Screen pixels of a point given relative to the screen centre (the canvas's origin).</summary>
    public static Vector2 Screen(float x, float y) => new(360f + x, 640f + y);

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>A press and release at one place, a frame each.</summary>
    public void Click(Vector2 at)
    {
        Input.PressMouse(at);
        Step();
        Input.ReleaseMouse();
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, and keeps holding.</summary>
    public void DragHold(Vector2 from, Vector2 to, int steps)
    {
        Input.PressMouse(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            Step();
        }
    }

    public List<RaycastResult> RaycastAll(Vector2 at)
    {
        UI.Refresh();
        return Events.RaycastAll(at);
    }

    public RecordedFrame LastFrame => Backend.LastFrame ?? throw new InvalidOperationException("no frame was drawn yet; step the host first");

    public void Dispose() => Host.Dispose();
}
