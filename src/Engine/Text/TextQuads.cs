using System.Numerics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Text;

/// <summary>
/// Turns a layout into glyph quads on a draw list. Bold is drawn as a second copy a fraction of the size
/// to the right, italic as a shear around the baseline, so any face can show both styles.
/// </summary>
public static class TextQuads
{
    private const float ItalicShear = 0.21f;

    /// <summary>
    /// Adds the glyphs of <paramref name="layout"/> to <paramref name="list"/>, with the layout's box
    /// placed at <paramref name="box"/> (the pass's space, y up) and each glyph colour multiplied by
    /// <paramref name="tint"/>. <paramref name="offset"/> shifts every glyph (a shadow, an outline copy).
    /// </summary>
    public static void Append(DrawList list, TextLayout layout, Rect box, Material material, Color tint, Rect? clip = null, MaterialPropertyBlock? properties = null, Vector2 offset = default, Color? colorOverride = null)
    {
        var lineBaselines = layout.Lines;
        foreach (var g in layout.Glyphs)
        {
            if (g.Texture is null) continue;
            var state = new DrawState(g.Texture, material, properties, clip);
            var color = ((colorOverride ?? g.Color) * tint).ToColor32();
            var left = box.X + g.Rect.X + offset.X;
            var right = left + g.Rect.Width;
            var top = box.YMax - g.Rect.Y + offset.Y;
            var bottom = top - g.Rect.Height;
            var shearTop = 0f;
            var shearBottom = 0f;
            if ((g.Style & FontStyle.Italic) != 0)
            {
                var baseline = box.YMax - lineBaselines[g.Line].Baseline + offset.Y;
                shearTop = (top - baseline) * ItalicShear;
                shearBottom = (bottom - baseline) * ItalicShear;
            }

            var copies = (g.Style & FontStyle.Bold) != 0 ? 2 : 1;
            var boldShift = MathF.Max(1f, layout.FontSize / 24f);
            for (var k = 0; k < copies; k++)
            {
                var dx = k * boldShift;
                list.AddQuad(state,
                    new Vertex(left + shearBottom + dx, bottom, g.Uv.XMin, g.Uv.YMax, color),
                    new Vertex(right + shearBottom + dx, bottom, g.Uv.XMax, g.Uv.YMax, color),
                    new Vertex(right + shearTop + dx, top, g.Uv.XMax, g.Uv.YMin, color),
                    new Vertex(left + shearTop + dx, top, g.Uv.XMin, g.Uv.YMin, color));
            }
        }
    }
}
