using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.Render;

/// <summary>
/// The render state of one running engine: its cameras, world drawables, overlay drawables, sorting
/// layers and the immediate label queue. Components register here while enabled; the scene renderer
/// reads it each frame. One per engine, attached as a frame system on first use.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    private readonly List<Camera> cameras = [];
    private IRenderBackend? backend;
    private IFontBackend? fonts;
    private readonly List<ISortedDrawable> drawables = [];
    private readonly List<IOverlayDrawable> overlays = [];

    /// <summary>The render world of the running engine, made on first use.</summary>
    public static RenderWorld Current => For(EngineHost.Current);

    /// <summary>The render world of <paramref name="host"/>, made on first use.</summary>
    public static RenderWorld For(EngineHost host)
    {
        var world = host.GetSystem<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            host.AddSystem(world);
        }

        return world;
    }

    public SortingLayers SortingLayers { get; } = new();

    /// <summary>
    /// The backend textures and render textures of this engine are made by. The window host sets its
    /// GPU backend; without one (the headless host) a recording backend is made on first use, so
    /// content still loads and tests can see what would be drawn.
    /// </summary>
    public IRenderBackend Backend
    {
        get => backend ??= new Headless.RecordingRenderBackend(ScreenWidth, ScreenHeight);
        set => backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The fonts of this engine: the window's rasteriser, or fixed-metric faces headless.</summary>
    public IFontBackend Fonts
    {
        get => fonts ??= new Text.Headless.HeadlessFontBackend(Backend.WhiteTexture);
        set => fonts = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Screen size in pixels, kept current by the scene renderer (the design size until the first frame).</summary>
    public int ScreenWidth { get; set; } = 720;

    public int ScreenHeight { get; set; } = 1280;

    /// <summary>The material drawables use when they have none of their own: the default shader.</summary>
    public Material DefaultMaterial { get; } = new(BuiltinShaders.Default, "Default");

    /// <summary>The material particle and trail renderers start with: the effect shader, which honours both clips.</summary>
    public Material DefaultEffectMaterial { get; } = new(BuiltinShaders.Effect, "Default-Effect");

    /// <summary>Labels queued for this frame's label pass.</summary>
    public ImmediateLabels Labels { get; } = new();

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<ISortedDrawable> Drawables => drawables;

    public IReadOnlyList<IOverlayDrawable> Overlays => overlays;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in cameras)
            {
                if (camera.Tag == "MainCamera" && (best is null || camera.Depth < best.Depth)) best = camera;
            }

            return best;
        }
    }

    public void Add(Camera camera)
    {
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    public void Remove(Camera camera) => cameras.Remove(camera);

    /// <summary>Adds something cameras draw (a renderer, a camera-space canvas).</summary>
    public void Add(ISortedDrawable drawable)
    {
        if (!drawables.Contains(drawable)) drawables.Add(drawable);
    }

    public void Remove(ISortedDrawable drawable) => drawables.Remove(drawable);

    /// <summary>Adds something drawn over all cameras (an overlay canvas).</summary>
    public void Add(IOverlayDrawable overlay)
    {
        if (!overlays.Contains(overlay)) overlays.Add(overlay);
    }

    public void Remove(IOverlayDrawable overlay) => overlays.Remove(overlay);

    void IFrameSystem.Tick(FramePhase phase, GameTime time)
    {
    }
}
