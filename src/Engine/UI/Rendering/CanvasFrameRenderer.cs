using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;

namespace Tarnvale.Engine.UI.Rendering;

/// <summary>
/// A frame renderer that draws only the UI: the canvases (with the effects inside them) of each camera in camera depth order, then the
/// overlay. The headless host uses it over the recording backend, so tests see each frame's UI draws;
/// the scene render pipeline does the same between its camera passes through <see cref="UIRenderer"/>.
/// </summary>
public sealed class CanvasFrameRenderer : IFrameRenderer
{
    private readonly IRenderBackend backend;
    private readonly DrawList list;
    private readonly CanvasEffectPass effects = new();
    private UIRenderer? renderer;
    private RenderContext? context;

    public CanvasFrameRenderer(IRenderBackend backend)
    {
        this.backend = backend;
        list = new DrawList(backend);
    }

    /// <summary>The draw list, for its draw-call statistics (of the latest frame).</summary>
    public DrawList DrawList => list;

    /// <summary>The UI renderer (once a frame has been drawn).</summary>
    public UIRenderer? UIRenderer => renderer;

    public void RenderFrame(EngineHost host)
    {
        var ui = UISystem.For(host);
        if (renderer is null)
        {
            renderer = new UIRenderer(ui);
            ui.ScreenSize = () => new System.Numerics.Vector2(backend.ScreenWidth, backend.ScreenHeight);
        }

        var world = RenderWorld.Current;
        if (context is null || !ReferenceEquals(context.DefaultMaterial, world.DefaultMaterial)) context = new RenderContext(backend, list, null, world.DefaultMaterial);
        backend.BeginFrame();
        list.ResetStatistics();
        ui.Refresh();
        effects.Collect(world);
        var cameras = ui.DrawOrder.Select(o => o.Canvas.EffectiveCamera).OfType<IUICamera>().Distinct().OrderBy(c => c.Depth);
        foreach (var camera in cameras) effects.Render(backend, list, renderer, camera, context, world.SortingLayers);
        effects.Render(backend, list, renderer, null, context, world.SortingLayers);
        if (backend is RecordingRenderBackend recording) recording.EndFrame();
    }
}
