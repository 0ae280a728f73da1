using Tarnvale.Engine.Render;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Text;

/// <summary>
/// One glyph of a face at one pixel size. <see cref="Offset"/> places the glyph's picture relative to
/// the pen on the baseline, in text space (x right, y down: a negative y is above the baseline).
/// A glyph without a picture (a space) has no <see cref="Texture"/>.
/// </summary>
/// <param name="Advance">How far the pen moves right after the glyph.</param>
/// <param name="Offset">Top-left of the picture relative to the pen.</param>
/// <param name="Width">Picture width in pixels.</param>
/// <param name="Height">Picture height in pixels.</param>
/// <param name="Texture">The atlas page holding the picture, or null.</param>
/// <param name="Uv">The picture's place in <see cref="Texture"/> (image rows, 0..1).</param>
public readonly record struct Glyph(float Advance, System.Numerics.Vector2 Offset, float Width, float Height, ITexture? Texture, Rect Uv)
{
    /// <summary>True when there is something to draw.</summary>
    public bool IsVisible => Texture is not null && Width > 0 && Height > 0;
}
