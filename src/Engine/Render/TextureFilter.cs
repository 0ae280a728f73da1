namespace Tarnvale.Engine.Render;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter
{
    /// <summary>Nearest texel: crisp pixel art.</summary>
    Point,

    /// <summary>Linear interpolation between texels: the default for sprites and glyphs.</summary>
    Bilinear,
}
