using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Engine.Raylib.Text;

/// <summary>
/// A TrueType/OpenType face rasterised by Raylib, one glyph at a time on first use, into its own
/// growing atlas. The file was checked by <see cref="OpenTypeFile"/> before the rasteriser sees it.
/// </summary>
internal sealed unsafe class RaylibFontFace : IFontFace, IDisposable
{
    private readonly OpenTypeFile file;
    private readonly GlyphAtlas atlas;
    private readonly Dictionary<(int Codepoint, int Size), Glyph> glyphs = [];

    public RaylibFontFace(OpenTypeFile file, IRenderBackend backend)
    {
        this.file = file;
        atlas = new GlyphAtlas(backend, file.FamilyName);
    }

    public string FamilyName => file.FamilyName;

    /// <summary>Glyph pictures made so far (for tests and diagnostics).</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>The atlas pages, which grow as glyphs are added.</summary>
    public IReadOnlyList<ITexture> AtlasPages => atlas.Pages;

    public bool HasGlyph(int codepoint) => file.HasGlyph(codepoint);

    public LineMetrics GetLineMetrics(int pixelSize) => file.GetLineMetrics(Math.Max(1, pixelSize));

    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (glyphs.TryGetValue((codepoint, pixelSize), out var glyph)) return glyph;
        glyph = Rasterise(codepoint, pixelSize);
        glyphs[(codepoint, pixelSize)] = glyph;
        return glyph;
    }

    public void Dispose() => atlas.Dispose();

    private Glyph Rasterise(int codepoint, int pixelSize)
    {
        var codepoints = stackalloc int[] { codepoint };
        Raylib_cs.GlyphInfo* info;
        fixed (byte* data = file.Data)
        {
            info = Rl.LoadFontData(data, file.Data.Length, pixelSize, codepoints, 1, Raylib_cs.FontType.Default);
        }

        if (info == null) return new Glyph(pixelSize / 2f, Vector2.Zero, 0, 0, null, default);
        try
        {
            var g = info[0];
            // Raylib measures offsets from the line top, with the baseline at the truncated scaled ascent.
            var baseline = (int)file.GetLineMetrics(pixelSize).Ascent;
            var offset = new Vector2(g.OffsetX, g.OffsetY - baseline);
            var image = g.Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || codepoint == ' ')
                return new Glyph(g.AdvanceX, offset, 0, 0, null, default);
            var (page, uv) = atlas.Add(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height));
            return new Glyph(g.AdvanceX, offset, image.Width, image.Height, page, uv);
        }
        finally
        {
            Rl.UnloadFontData(info, 1);
        }
    }
}
