namespace Tarnvale.Engine.Text;

/// <summary>
/// One font file's glyphs, rasterised on demand at any pixel size. The window host's faces put the
/// pictures into atlas textures that grow as new code points appear; the headless host's faces have
/// fixed metrics and no pictures.
/// </summary>
public interface IFontFace
{
    /// <summary>The family name from the font file ("DejaVu Sans"), or the name it was loaded under.</summary>
    string FamilyName { get; }

    /// <summary>Whether the font file has a glyph for <paramref name="codepoint"/>.</summary>
    bool HasGlyph(int codepoint);

    /// <summary>Vertical metrics at <paramref name="pixelSize"/>.</summary>
    LineMetrics GetLineMetrics(int pixelSize);

    /// <summary>
    /// The glyph of <paramref name="codepoint"/> at <paramref name="pixelSize"/>, rasterising it on first
    /// use. A code point the face lacks gives its missing-glyph box.
    /// </summary>
    Glyph GetGlyph(int codepoint, int pixelSize);
}
