using Tarnvale.Engine.Render;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Text;

/// <summary>
/// A glyph placed by the layout. <see cref="Rect"/> is in text space: x right and y down from the
/// box's top-left corner, so <see cref="Rect.Y"/> is the picture's top.
/// </summary>
/// <param name="Codepoint">The character.</param>
/// <param name="Index">Index of the character's first UTF-16 unit in the laid-out text (all runs joined).</param>
/// <param name="Line">The line it is on.</param>
/// <param name="PenX">Pen position before the glyph, in text space (a caret stands here).</param>
/// <param name="Advance">How far the pen moved.</param>
/// <param name="Rect">Where the picture goes, in text space.</param>
/// <param name="Texture">The atlas page, or null when there is nothing to draw (a space).</param>
/// <param name="Uv">The picture's place in the atlas.</param>
/// <param name="Color">The run's colour.</param>
/// <param name="Style">The run's style (bold and italic are drawn by the quad builder).</param>
public readonly record struct PlacedGlyph(int Codepoint, int Index, int Line, float PenX, float Advance, Rect Rect, ITexture? Texture, Rect Uv, Color Color, FontStyle Style);
