namespace Tarnvale.Engine.Text;

/// <summary>
/// The result of laying out a text in a box: placed glyphs, lines, the size the text takes and the font
/// size that was used (best fit may pick a smaller one). Text space: x right, y down from the box's
/// top-left corner.
/// </summary>
public sealed class TextLayout(IReadOnlyList<PlacedGlyph> glyphs, IReadOnlyList<TextLine> lines, int fontSize, float width, float height, bool truncated)
{
    /// <summary>Glyphs of the visible lines, in text order.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs { get; } = glyphs;

    /// <summary>Visible lines, top to bottom.</summary>
    public IReadOnlyList<TextLine> Lines { get; } = lines;

    /// <summary>The font size used.</summary>
    public int FontSize { get; } = fontSize;

    /// <summary>Width of the widest line: the text's preferred width when laid out without wrapping.</summary>
    public float Width { get; } = width;

    /// <summary>Height of all lines, the truncated ones included: the text's preferred height.</summary>
    public float Height { get; } = height;

    /// <summary>True when lines were dropped because they did not fit the box's height.</summary>
    public bool Truncated { get; } = truncated;
}
