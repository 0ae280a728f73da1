/*
 * Turns what is registered in a host's render world into one frame of backend passes. RenderFrame
 * is the entry point: it brings the world up to date with the backend, orders the cameras, then
 * runs the camera, overlay and label passes between BeginFrame and EndFrame. The passes share one
 * context and one draw list, so each sets the context's fields before anything submits and flushes
 * the list before its EndPass. The list fields are scratch storage refilled on every use, so a
 * drawable must not call RenderFrame from its Submit.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Draws a frame of the running engine through a backend: every enabled camera in depth order
/// (render-texture cameras first), each drawing the world drawables its culling mask sees, sorted by
/// sorting layer, sorting order and distance, followed by the UI canvases placed in that camera's space;
/// then the overlay drawables by sorting layer and order and the overlay canvases by sort order; then
/// the immediate labels. One batched draw list serves every pass.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer
{
    private readonly IFontBackend? fonts;
    /// <summary>
    /// Drawables that have thrown while submitting, compared by reference so that a type's own
    /// Equals cannot merge two of them. Entries are kept as long as the renderer, which limits each
    /// drawable to one log entry.
    /// </summary>
    private readonly HashSet<object> failed = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Index records registration order and settles ties, because List.Sort is not stable and equal
    /// items could otherwise swap places between frames.
    /// </summary>
    private readonly List<(ISortedDrawable Drawable, int LayerValue, float Distance, int Index)> sorted = [];
    private readonly List<(Camera Camera, int Index)> cameraOrder = [];
    private readonly List<Camera> cameras = [];
    private readonly List<(IOverlayDrawable Overlay, int LayerValue, int Index)> overlayOrder = [];
    private RenderContext? renderContext;
    private Font? labelFont;
    private UI.Rendering.UIRenderer? canvases;
    private readonly UI.Rendering.CanvasEffectPass canvasEffects = new();

    /// <summary>A renderer drawing through <paramref name="backend"/>, with <paramref name="fonts"/> for labels.</summary>
    public SceneRenderer(IRenderBackend backend, IFontBackend? fonts = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.fonts = fonts;
        Draw = new DrawList(backend);
    }

    public IRenderBackend Backend { get; }

    /// <summary>The draw list all passes batch through (its counters tell draw calls per frame).</summary>
    public DrawList Draw { get; }

    public void RenderFrame(EngineHost host)
    {
        var world = host.GetSystem<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            host.AddSystem(world);
        }

        // Copied on every frame, before cameras and UI run, so a resized screen reaches the world
        // within the same frame. Without fonts the world keeps its own, which its getter creates
        // on demand.
        world.ScreenWidth = Backend.ScreenWidth;
        world.ScreenHeight = Backend.ScreenHeight;
        world.Backend = Backend;
        if (fonts is not null) world.Fonts = fonts;
        var ui = UI.UISystem.For(host);
        // The canvas renderer is tied to one UI system, so a host with a different one needs a new
        // renderer. ScreenSize is a delegate that reads the backend at each call and so follows
        // later resizes.
        if (canvases is null || !ReferenceEquals(canvases.UI, ui))
        {
            canvases = new UI.Rendering.UIRenderer(ui);
            ui.ScreenSize = () => new Vector2(Backend.ScreenWidth, Backend.ScreenHeight);
        }
        Draw.ResetStatistics();
        Backend.BeginFrame();
        // The context's default material cannot be reassigned, so another world's material
        // requires a new context. Backend, draw list and fonts are fixed for this renderer and
        // need no check.
        if (renderContext is null || !ReferenceEquals(renderContext.DefaultMaterial, world.DefaultMaterial))
            renderContext = new RenderContext(Backend, Draw, fonts, world.DefaultMaterial);
        var context = renderContext;
        try
        {
            OrderCameras(world);
            var screenCleared = false;
            var anyScreenCamera = false;
            foreach (var c in cameras)
            {
                if (c.TargetTexture is not null) continue;
                anyScreenCamera = true;
                if (c.ClearFlags == ClearFlags.SolidColor && c.Rect == new Rect(0, 0, 1, 1)) screenCleared = true;
            }

            ui.Refresh();
            canvasEffects.Collect(world);
            foreach (var camera in cameras)
            {
                RenderCamera(world, camera, context);
                if (camera.TargetTexture is null) canvasEffects.Render(Backend, Draw, canvases, camera, context, world.SortingLayers);
            }

            // The overlay pass clears the screen only when no enabled camera draws to it. With a
            // single render-texture camera, for example, both flags stay false and clearScreen is
            // true.
            RenderOverlays(world, context, clearScreen: !screenCleared && !anyScreenCamera);
            canvasEffects.Render(Backend, Draw, canvases, null, context, world.SortingLayers);
            RenderLabels(world, context);
        }
        finally
        {
            // In a finally block so that BeginFrame is matched by EndFrame even when a pass
            // throws.
            Backend.EndFrame();
        }
    }

    /// <summary>Render-texture cameras first, then by depth, ties in the order they were enabled.</summary>
    private void OrderCameras(RenderWorld world)
    {
        cameraOrder.Clear();
        var index = 0;
        foreach (var camera in world.Cameras)
        {
            if (camera.IsActiveAndEnabled) cameraOrder.Add((camera, index));
            index++;
        }

        cameraOrder.Sort(static (a, b) =>
        {
            // Render-texture cameras get key 0 and screen cameras key 1, so textures are drawn
            // before screen cameras may show them. A texture camera at depth 5 therefore precedes
            // screen cameras at depths -1 and 0.
            var c = (a.Camera.TargetTexture is null ? 1 : 0).CompareTo(b.Camera.TargetTexture is null ? 1 : 0);
            if (c != 0) return c;
            c = a.Camera.Depth.CompareTo(b.Camera.Depth);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        cameras.Clear();
        // The frame loops over this copy, so a drawable that enables or disables a camera while
        // submitting does not invalidate the enumeration.
        foreach (var item in cameraOrder) cameras.Add(item.Camera);
    }

    private void RenderCamera(RenderWorld world, Camera camera, RenderContext context)
    {
        var viewProjection = camera.ViewProjectionMatrix;
        var view = camera.WorldToCameraMatrix;
        sorted.Clear();
        var index = 0;
        foreach (var drawable in world.Drawables)
        {
            index++;
            // Renderers with a host canvas are left out here because they are drawn with the
            // canvases; including them would draw them twice.
            if (!drawable.IsVisible || !camera.Sees(drawable.Layer) || drawable is Renderer { HostCanvas: not null }) continue;
            if (drawable.TargetCamera is { } only && !ReferenceEquals(only, camera)) continue;
            // View space looks down negative Z, so negating gives a distance that grows away from
            // the camera: a view Z of -10 becomes 10.
            var distance = -Vector3.Transform(drawable.SortPosition, view).Z;
            sorted.Add((drawable, world.SortingLayers.ValueOf(drawable.SortingLayerId), distance, index));
        }

        sorted.Sort(static (a, b) =>
        {
            var c = a.LayerValue.CompareTo(b.LayerValue);
            if (c != 0) return c;
            c = a.Drawable.SortingOrder.CompareTo(b.Drawable.SortingOrder);
            if (c != 0) return c;
            // Operands are swapped to sort farthest first: distance 10 is drawn before 3. The pass
            // leaves DepthTest false, so submission order alone decides what ends up on top.
            c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });

        var pass = new RenderPass($"camera {camera.Name}", camera.TargetTexture, camera.PixelRect, camera.ClearFlags, camera.BackgroundColor, viewProjection);
        context.Camera = camera;
        context.ViewProjection = viewProjection;
        context.TargetWidth = camera.TargetWidth;
        context.TargetHeight = camera.TargetHeight;
        Backend.BeginPass(pass);
        foreach (var item in sorted) Submit(item.Drawable, context);
        // Batched triangles must reach the backend while this pass's target and matrix are still
        // in force.
        Draw.Flush();
        Backend.EndPass();
        context.Camera = null;
    }

    private void RenderOverlays(RenderWorld world, RenderContext context, bool clearScreen)
    {
        overlayOrder.Clear();
        var index = 0;
        foreach (var overlay in world.Overlays)
        {
            if (overlay.IsVisible) overlayOrder.Add((overlay, world.SortingLayers.ValueOf(overlay.SortingLayerId), index));
            index++;
        }

        overlayOrder.Sort(static (a, b) =>
        {
            var c = a.LayerValue.CompareTo(b.LayerValue);
            if (c != 0) return c;
            c = a.Overlay.SortingOrder.CompareTo(b.Overlay.SortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        // With no visible overlay the pass is still needed if the screen has to be cleared to
        // black.
        if (overlayOrder.Count == 0 && !clearScreen) return;
        var pass = RenderPass.ScreenSpace("overlay", Backend.ScreenWidth, Backend.ScreenHeight, clear: clearScreen ? ClearFlags.SolidColor : ClearFlags.Nothing, clearColor: Color.Black);
        BeginScreenPass(pass, context);
        foreach (var item in overlayOrder) Submit(item.Overlay, context);
        Draw.Flush();
        Backend.EndPass();
    }

    private void RenderLabels(RenderWorld world, RenderContext context)
    {
        var labels = world.Labels.Take();
        if (labels.Length == 0) return;
        var pass = RenderPass.ScreenSpace("labels", Backend.ScreenWidth, Backend.ScreenHeight);
        BeginScreenPass(pass, context);
        var height = Backend.ScreenHeight;
        foreach (var label in labels)
        {
            // Label rectangles measure Y down from the top, while the pass has Y up. On a
            // 1280-pixel-high screen, Y 100 with height 50 gives 1280 - 100 - 50 = 1130.
            var box = new Rect(label.ScreenRect.X, height - label.ScreenRect.Y - label.ScreenRect.Height, label.ScreenRect.Width, label.ScreenRect.Height);
            // Added before the text so that it lies beneath it, and drawn even when there are no
            // fonts or the text is empty.
            if (label.Background is { } background)
                Draw.AddQuad(new DrawState(Backend.WhiteTexture, context.DefaultMaterial), box, new Rect(0, 0, 1, 1), background.ToColor32());
            if (fonts is null || label.Text.Length == 0) continue;
            labelFont ??= Font.Default(fonts);
            var settings = new TextSettings { Font = labelFont, FontSize = label.FontSize, Color = label.Color, Alignment = label.Alignment };
            var layout = TextLayoutEngine.Layout(label.Text, settings, box.Width, box.Height);
            TextQuads.Append(Draw, layout, box, context.DefaultMaterial, Color.White);
        }

        Draw.Flush();
        Backend.EndPass();
    }

    private void BeginScreenPass(in RenderPass pass, RenderContext context)
    {
        // The context still holds the previous pass's values, so all four are replaced before
        // drawing starts.
        context.Camera = null;
        context.ViewProjection = pass.ViewProjection;
        context.TargetWidth = Backend.ScreenWidth;
        context.TargetHeight = Backend.ScreenHeight;
        Backend.BeginPass(pass);
    }

    private void Submit(ISortedDrawable drawable, RenderContext context)
    {
        try
        {
            drawable.Submit(context);
        }
        catch (Exception e)
        {
            // The exception stops here so the remaining drawables still draw. The drawable is
            // tried again next frame, but Add returns false from then on and nothing more is
            // logged.
            if (failed.Add(drawable)) Log.Exception(LogArea.Render, e, $"drawing {drawable}");
        }
    }

    private void Submit(IOverlayDrawable drawable, RenderContext context)
    {
        try
        {
            drawable.Submit(context);
        }
        catch (Exception e)
        {
            // Uses the same set as the sorted drawables, so an object that is drawn both ways is
            // logged once in total.
            if (failed.Add(drawable)) Log.Exception(LogArea.Render, e, $"drawing {drawable}");
        }
    }
}
