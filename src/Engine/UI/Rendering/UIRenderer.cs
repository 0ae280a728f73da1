using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.UI.Rendering;

/// <summary>
/// Submits the canvases to a draw list in drawing order: each graphic's mesh moved to screen pixels,
/// tinted by its colour and its groups' alpha, clipped to its masks (the draw state's clip rectangle)
/// and skipped when it lies wholly outside them or is fully transparent. Consecutive graphics with the
/// same texture, material and clip batch into one backend draw.
/// </summary>
public sealed class UIRenderer(UISystem ui)
{
    private Vertex[] scratch = new Vertex[64];

    /// <summary>The UI this renderer draws.</summary>
    public UISystem UI { get; } = ui;

    /// <summary>Graphics submitted by the last draw call of this renderer.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>Graphics skipped by the last draw call (outside their masks or transparent).</summary>
    public int GraphicsCulled { get; private set; }

    /// <summary>True when some canvas draws with <paramref name="camera"/> (null: the overlay).</summary>
    public bool HasCanvases(IUICamera? camera)
    {
        // Index loops over the draw order: a foreach over the read-only lists boxes an enumerator each frame.
        var orders = UI.DrawOrder;
        for (var i = 0; i < orders.Count; i++)
        {
            if (ReferenceEquals(orders[i].Canvas.EffectiveCamera, camera)) return true;
        }

        return false;
    }

    /// <summary>
    /// Opens a screen-space pass and draws the canvases of <paramref name="camera"/> (null: the overlay
    /// canvases) into it. The scene render pipeline calls it after each camera and once for the overlay.
    /// Call <see cref="UISystem.Refresh"/> once per frame before the first call.
    /// </summary>
    public void RenderPass(IRenderBackend backend, DrawList list, IUICamera? camera)
    {
        if (!HasCanvases(camera)) return;
        backend.BeginPass(Render.RenderPass.ScreenSpace(camera is null ? "ui overlay" : $"ui camera {camera.Name}", backend.ScreenWidth, backend.ScreenHeight));
        Draw(list, camera);
        list.Flush();
        backend.EndPass();
    }

    /// <summary>Submits the canvases of <paramref name="camera"/> (null: the overlay) into the open pass, in order; the caller flushes.</summary>
    public void Draw(DrawList list, IUICamera? camera)
    {
        GraphicsDrawn = 0;
        GraphicsCulled = 0;
        var orders = UI.DrawOrder;
        for (var i = 0; i < orders.Count; i++)
        {
            if (ReferenceEquals(orders[i].Canvas.EffectiveCamera, camera)) DrawCanvas(list, orders[i]);
        }
    }

    /// <summary>Submits one canvas's graphics into the open pass; the caller flushes.</summary>
    public void DrawCanvas(DrawList list, CanvasDrawOrder order)
    {
        var uv1 = (order.Canvas.AdditionalShaderChannels & AdditionalCanvasShaderChannels.TexCoord1) != 0;
        var entries = order.Entries;
        for (var i = 0; i < entries.Count; i++) Submit(list, entries[i], uv1);
    }

    private void Submit(DrawList list, in DrawEntry entry, bool uv1)
    {
        var graphic = entry.Graphic;
        var tint = graphic.Tint;
        var alpha = entry.Alpha * tint.A;
        if (alpha <= 0f || (entry.Clip is { } c && (c.Width <= 0f || c.Height <= 0f)))
        {
            GraphicsCulled++;
            return;
        }

        var mesh = graphic.GetMesh();
        var count = mesh.VertexCount;
        if (count == 0) return;
        if (scratch.Length < count) Array.Resize(ref scratch, Math.Max(count, scratch.Length * 2));

        var matrix = graphic.Rect.LocalToWorldMatrix;
        var multiply = new Color(tint.R, tint.G, tint.B, alpha);
        var plain = multiply == Color.White;
        var vertices = mesh.Vertices;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            ref readonly var v = ref vertices[i];
            var p = Vector2.Transform(v.Position, matrix);
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
            scratch[i] = new Vertex(new Vector3(p, 0f), v.Uv, (plain ? v.Color : v.Color * multiply).ToColor32(), uv1 ? v.Uv1 : default);
        }

        if (entry.Clip is { } clip && (xMax <= clip.XMin || xMin >= clip.XMax || yMax <= clip.YMin || yMin >= clip.YMax))
        {
            GraphicsCulled++;
            return;
        }

        // A graphic wholly inside its masks needs no scissor, so it can batch with unclipped neighbours.
        Rect? scissor = entry.Clip is { } inside && xMin >= inside.XMin && xMax <= inside.XMax && yMin >= inside.YMin && yMax <= inside.YMax ? null : entry.Clip;
        var material = graphic.Material;
        var own = graphic.MainTexture;
        var sections = mesh.Sections;
        for (var s = 0; s < sections.Count; s++)
        {
            var section = sections[s];
            var state = new DrawState(section.Texture ?? own, material, null, scissor);
            var end = (section.FirstQuad + section.QuadCount) * 4;
            for (var i = section.FirstQuad * 4; i < end; i += 4) list.AddQuad(state, scratch[i], scratch[i + 1], scratch[i + 2], scratch[i + 3]);
        }

        GraphicsDrawn++;
    }
}
