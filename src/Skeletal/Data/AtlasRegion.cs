namespace Tarnvale.Skeletal.Data;

/// <summary>A named rectangle of the atlas image, in pixels from its top-left corner.</summary>
public sealed record AtlasRegion(string Name, int X, int Y, int Width, int Height);
