using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.UI.Rendering;

/// <summary>
/// Draws the renderers that sit inside UI canvases (particle effects and trails on screens) in the
/// canvases' screen pass instead of the camera's, interleaved with the canvases by sorting layer and
/// order: a renderer draws after every canvas of a lower layer, or of its layer with a lower or equal
/// order, and before the rest. Canvas units are screen pixels, so such renderers draw in pixels too.
/// </summary>
internal sealed class CanvasEffectPass
{
    private readonly List<(Renderer Renderer, IUICamera? Camera, int LayerValue, int Index)> effects = [];

    /// <summary>Finds this frame's renderers below an enabled canvas and marks them, so cameras skip them.</summary>
    public void Collect(RenderWorld world)
    {
        effects.Clear();
        var drawables = world.Drawables;
        for (var i = 0; i < drawables.Count; i++)
        {
            if (drawables[i] is not Renderer renderer) continue;
            renderer.HostCanvas = null;
            if (!renderer.IsVisible) continue;
            var canvas = NearestCanvas(renderer.SceneObject);
            if (canvas is null) continue;
            renderer.HostCanvas = canvas;
            effects.Add((renderer, canvas.EffectiveCamera, world.SortingLayers.ValueOf(renderer.SortingLayerId), i));
        }

        effects.Sort(static (a, b) =>
        {
            var c = a.LayerValue.CompareTo(b.LayerValue);
            if (c != 0) return c;
            c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
    }

    /// <summary>The canvases of <paramref name="camera"/> (null: the overlay) with their effects, in one screen pass.</summary>
    public void Render(IRenderBackend backend, DrawList list, UIRenderer canvases, IUICamera? camera, RenderContext context, SortingLayers layers)
    {
        if (!HasEffects(camera))
        {
            canvases.RenderPass(backend, list, camera);
            return;
        }

        var pass = Tarnvale.Engine.Render.RenderPass.ScreenSpace(camera is null ? "ui overlay" : $"ui camera {camera.Name}", backend.ScreenWidth, backend.ScreenHeight);
        context.Camera = null;
        context.ViewProjection = pass.ViewProjection;
        context.TargetWidth = backend.ScreenWidth;
        context.TargetHeight = backend.ScreenHeight;
        backend.BeginPass(pass);
        var next = 0;
        var orders = canvases.UI.DrawOrder;
        for (var i = 0; i < orders.Count; i++)
        {
            var order = orders[i];
            if (!ReferenceEquals(order.Canvas.EffectiveCamera, camera)) continue;
            var layer = layers.ValueOf(order.Canvas.SortingLayerId);
            var sortingOrder = order.Canvas.SortingOrder;
            for (; next < effects.Count; next++)
            {
                var e = effects[next];
                if (!ReferenceEquals(e.Camera, camera)) continue;
                if (e.LayerValue > layer || (e.LayerValue == layer && e.Renderer.SortingOrder > sortingOrder)) break;
                Submit(e.Renderer, context);
            }

            canvases.DrawCanvas(list, order);
        }

        for (; next < effects.Count; next++)
        {
            if (ReferenceEquals(effects[next].Camera, camera)) Submit(effects[next].Renderer, context);
        }

        list.Flush();
        backend.EndPass();
    }

    private bool HasEffects(IUICamera? camera)
    {
        foreach (var e in effects)
        {
            if (ReferenceEquals(e.Camera, camera)) return true;
        }

        return false;
    }

    private static Canvas? NearestCanvas(SceneObject start)
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            // Canvases live on UI objects only, so world objects cost a type test each, not a component search.
            if (o.Transform is UIRect && o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas) return canvas;
        }

        return null;
    }

    private static void Submit(Renderer renderer, RenderContext context)
    {
        try
        {
            renderer.Submit(context);
        }
        catch (Exception exception)
        {
            Logging.Log.Exception(Logging.LogArea.Render, exception, $"drawing {renderer}");
        }
    }
}
