using System.Numerics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Text.Headless;

/// <summary>
/// A face with fixed, easy-to-predict metrics for headless layout tests, at pixel size s: ascent 0.8 s,
/// descent 0.2 s, line height s; advance 0.5 s for most characters, s for wide ones (CJK, Hangul,
/// full-width forms), 0 for combining marks (Thai vowel and tone marks, accents). Each visible glyph's
/// picture fills its advance from the ascent to the baseline and samples <see cref="Texture"/>.
/// </summary>
public sealed class HeadlessFontFace : IFontFace
{
    private readonly Func<int, bool> covers;

    /// <summary>A face called <paramref name="familyName"/> that has the code points <paramref name="covers"/> accepts (all when null).</summary>
    public HeadlessFontFace(string familyName, ITexture? texture = null, Func<int, bool>? covers = null)
    {
        FamilyName = familyName;
        Texture = texture;
        this.covers = covers ?? (_ => true);
    }

    public string FamilyName { get; }

    /// <summary>The texture glyphs are drawn with (one texel stands for every glyph); null draws none.</summary>
    public ITexture? Texture { get; }

    public bool HasGlyph(int codepoint) => codepoint >= 0x20 && covers(codepoint);

    public LineMetrics GetLineMetrics(int pixelSize) => new(0.8f * pixelSize, 0.2f * pixelSize, pixelSize);

    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        var advance = AdvanceOf(codepoint) * pixelSize;
        var visible = codepoint > ' ' && advance > 0 && Texture is not null;
        return new Glyph(advance, new Vector2(0f, -0.8f * pixelSize), visible ? advance : 0f, visible ? 0.8f * pixelSize : 0f, visible ? Texture : null, new Rect(0, 0, 1, 1));
    }

    /// <summary>The advance of a code point in units of the pixel size.</summary>
    public static float AdvanceOf(int codepoint) => codepoint switch
    {
        (>= 0x0300 and <= 0x036F) or 0x0E31 or (>= 0x0E34 and <= 0x0E3A) or (>= 0x0E47 and <= 0x0E4E) => 0f,
        (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFF60) or (>= 0x20000 and <= 0x3FFFD) => 1f,
        _ => 0.5f,
    };
}
