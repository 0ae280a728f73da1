using System.Numerics;
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>
/// A UI screen in the real window with the engine's effects: an animated panel that fires an event
/// (top, y 40–140 from the top of the 360x640 screen), a scrolled list whose mask clips a particle
/// effect (viewport 80–280 × 250–350), and a trail drawn behind a moving marker (y 560).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsSceneWindowTests
{
    private const int Width = 360;
    private const int Height = 640;
    private static readonly Color32 Background = new(25, 25, 30);
    private static readonly Color32 ViewportGray = new(60, 60, 70);
    private static readonly Color32 Spark = new(250, 210, 40);
    private static readonly Color32 Cyan = new(40, 220, 240);

    [WindowFact]
    public void A_clipped_particle_effect_in_a_scrolled_list_a_trail_and_an_animated_panel_render()
    {
        using var host = new RaylibHost(new WindowOptions { Title = "Tarnvale effects", Width = Width, Height = Height, Resizable = false }, openAudio: false);
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = Color.FromBytes(Background.R, Background.G, Background.B);
        var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();

        var (receiver, animator) = AnimatedPanel(canvas.SceneObject);
        var sparks = ScrolledListWithSparks(canvas.SceneObject);
        var marker = Trail(canvas.SceneObject);

        host.Run(until: () => receiver.Received.Count > 0 && animator.GetNormalizedTime(0) >= 1f && marker.Finished, maxSeconds: 15);
        Assert.True(receiver.Received.Count > 0 && marker.Finished, "the animation event and the trail's run did not happen within the time");
        Assert.Equal([5], receiver.Received);

        PixelImage? shot = null;
        host.Engine.Renderer = new CapturingRenderer(host.SceneRenderer, host.Renderer, captured => shot = captured);
        host.RunFrame();
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "effects-scene.png");
        shot!.SavePng(path);

        // The panel slid to its place and turned from red to blue.
        PixelAssert.Near(shot, 180, 90, new Color32(0, 0, 255), what: "the animated panel at its end");
        PixelAssert.Near(shot, 40, 90, Background, what: "where the panel started");

        // The sparks fill the top of the viewport, cut exactly at the mask's edges by the shader.
        Assert.True(sparks.SubmittedQuads < sparks.GetComponent<ParticleSystem>()!.ParticleCount, "particles wholly outside the mask are not submitted");
        PixelAssert.Near(shot, 180, 256, Spark, what: "sparks just inside the mask's top edge");
        PixelAssert.Near(shot, 180, 244, Background, what: "sparks just above the mask are clipped");
        PixelAssert.Near(shot, 86, 256, Spark, what: "sparks just inside the mask's left edge");
        PixelAssert.Near(shot, 74, 256, Background, what: "sparks left of the mask are clipped");
        PixelAssert.Near(shot, 286, 256, Background, what: "sparks right of the mask are clipped");
        PixelAssert.Near(shot, 180, 330, ViewportGray, what: "the list's viewport below the sparks");

        // The trail lies along the marker's path, fading towards its tail.
        Assert.True(PixelAssert.Count(shot, 60, 555, 240, 10, Cyan, tolerance: 90) > 300, "the trail did not render along the path");
        PixelAssert.Near(shot, 180, 600, Background, what: "below the trail");
    }

    private static (EventReceiver Receiver, Animator Animator) AnimatedPanel(SceneObject canvas)
    {
        var (panel, _) = Widget("Panel", canvas, Vector2.Zero, 180, 90, 200, 100);
        panel.AddComponent<UIImage>().Color = Color.Red;
        var receiver = panel.AddComponent<EventReceiver>();
        var start = panel.Rect!.AnchoredPosition;
        var clip = AnimationClip.Parse($$"""
            { "name": "PanelIn", "length": 0.6,
              "curves": [
                { "property": "anchoredPosition.x", "keys": [[0, {{start.X - 100}}], [0.6, {{start.X}}]] },
                { "property": "anchoredPosition.y", "keys": [[0, {{start.Y}}]] },
                { "component": "UIImage", "property": "color.r", "keys": [[0, 1], [0.6, 0]] },
                { "component": "UIImage", "property": "color.b", "keys": [[0, 0], [0.6, 1]] } ],
              "events": [ { "time": 0.3, "function": "OnEvent", "int": 5 } ] }
            """, "panel.clip.json");
        var animator = panel.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Panel", [], [new AnimatorLayer("Base", [new AnimatorState("In", clip)], "In", [])]);
        return (receiver, animator);
    }

    private static ParticleSystemRenderer ScrolledListWithSparks(SceneObject canvas)
    {
        var (viewport, viewportCorner) = Widget("Viewport", canvas, Vector2.Zero, 180, 300, 200, 100);
        viewport.AddComponent<UIImage>().Color = Color.FromBytes(ViewportGray.R, ViewportGray.G, ViewportGray.B);
        var mask = viewport.AddComponent<RectMask>();
        var (content, contentCorner) = Widget("Content", viewport, viewportCorner, 180, 300, 200, 300);
        // The effect sits 40 px below the mask's top edge in the content, and the list is scrolled up by 40.
        var (effect, _) = Widget("Sparks", content, contentCorner, 180, 290, 10, 10);
        content.Rect!.AnchoredPosition += new Vector2(0, 40);

        var ps = effect.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RandomSeed = 3;
        ps.StartSpeed = 0f;
        ps.StartSize = 26f;
        ps.StartLifetime = 100f;
        ps.StartColor = Color.FromBytes(Spark.R, Spark.G, Spark.B);
        ps.Shape.ShapeType = ParticleShapeType.Edge;
        ps.Shape.Radius = 150f;
        ps.Emit(160);
        var renderer = effect.AddComponent<ParticleSystemRenderer>();
        renderer.SortingOrder = 1;
        effect.AddComponent<ClipToMask>().Mask = mask;
        return renderer;
    }

    private static Mover Trail(SceneObject canvas)
    {
        var (marker, _) = Widget("Comet", canvas, Vector2.Zero, 40, 560, 4, 4);
        var trail = marker.AddComponent<TrailRenderer>();
        trail.Time = 30f;
        trail.MinVertexDistance = 4f;
        trail.WidthCurve = AnimationCurve.Constant(10f);
        trail.ColorGradient = new Gradient([(0f, Color.FromBytes(Cyan.R, Cyan.G, Cyan.B))], [(0f, 1f), (1f, 0.5f)]);
        trail.SortingOrder = 1;
        var mover = marker.AddComponent<Mover>();
        mover.From = marker.Rect!.AnchoredPosition;
        mover.To = mover.From + new Vector2(280, 0);
        return mover;
    }

    /// <summary>
    /// A UI object centred at screen pixel (x, y from the top) with the given size, under a parent whose
    /// bottom-left corner is at screen pixel <paramref name="parentCorner"/> (y up); returns its own corner.
    /// </summary>
    private static (SceneObject Object, Vector2 Corner) Widget(string name, SceneObject parent, Vector2 parentCorner, float x, float yFromTop, float width, float height)
    {
        var widget = new SceneObject(name, ui: true);
        widget.SetParent(parent, worldPositionStays: false);
        var rect = widget.Rect!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        var centre = new Vector2(x, Height - yFromTop);
        rect.AnchoredPosition = centre - parentCorner;
        return (widget, centre - new Vector2(width, height) / 2f);
    }

    private sealed class EventReceiver : Behaviour
    {
        public List<int> Received { get; } = [];

        public void OnEvent(int index) => Received.Add(index);
    }

    /// <summary>Keeps the effect's material clipped to the mask's world rectangle, as a UI mask component does.</summary>
    private sealed class ClipToMask : Behaviour
    {
        public RectMask? Mask { get; set; }

        protected override void LateUpdate()
        {
            var renderer = GetComponent<ParticleSystemRenderer>()!;
            renderer.Material.SetVector("_ClipRect", Mask!.ClipRectVector);
            renderer.Material.SetFloat("_UseClipRect", 1f);
        }
    }

    /// <summary>Slides its object from one place to another over half a second.</summary>
    private sealed class Mover : Behaviour
    {
        private float elapsed;

        public Vector2 From { get; set; }

        public Vector2 To { get; set; }

        public bool Finished => elapsed >= 0.5f;

        protected override void Update()
        {
            elapsed += EngineHost.Current.Time.DeltaTime;
            SceneObject.Rect!.AnchoredPosition = Vector2.Lerp(From, To, Math.Clamp(elapsed / 0.5f, 0f, 1f));
        }
    }

    /// <summary>Draws the scene, then captures the screen before the frame is presented.</summary>
    private sealed class CapturingRenderer(SceneRenderer inner, IRenderBackend backend, Action<PixelImage> captured) : IFrameRenderer
    {
        public void RenderFrame(EngineHost host)
        {
            inner.RenderFrame(host);
            captured(backend.CaptureScreen());
        }
    }
}
