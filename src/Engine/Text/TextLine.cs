namespace Tarnvale.Engine.Text;

/// <summary>A laid-out line: its glyphs, its width and where it sits in text space (y down from the box top).</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float X, float Width, float Top, float Baseline, float Height, int FirstIndex);
