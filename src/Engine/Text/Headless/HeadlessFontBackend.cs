using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Text.Headless;

/// <summary>
/// Fonts for the headless host. A loaded font file is checked and its character map read for real, so
/// bad font files fail as they would in the window and fallback to system faces can be tested; the
/// metrics are the fixed ones of <see cref="HeadlessFontFace"/>, so layouts are the same on every machine.
/// </summary>
public sealed class HeadlessFontBackend : IFontBackend
{
    private readonly ITexture? texture;
    private readonly HeadlessFontFace fallback;

    /// <summary>
    /// A backend whose glyphs are drawn with <paramref name="glyphTexture"/> (pass the render backend's
    /// white texture to record glyph quads; null records none).
    /// </summary>
    public HeadlessFontBackend(ITexture? glyphTexture = null)
    {
        texture = glyphTexture;
        DefaultFace = new HeadlessFontFace("Headless Sans", glyphTexture);
        fallback = new HeadlessFontFace("Headless Fallback", glyphTexture);
    }

    public IFontFace DefaultFace { get; }

    public IFontFace LoadFace(string name, ReadOnlySpan<byte> data)
    {
        var file = OpenTypeFile.Parse(name, data);
        return new HeadlessFontFace(file.FamilyName, texture, file.HasGlyph);
    }

    public IFontFace? FindFallback(int codepoint) => fallback;
}
