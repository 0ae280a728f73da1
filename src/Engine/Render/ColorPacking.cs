using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>Packing of float colours into the byte form vertices carry.</summary>
public static class ColorPacking
{
    /// <summary>Packs to 8-bit channels, clamping and rounding.</summary>
    public static Color32 ToColor32(this Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Color32(r, g, b, a);
    }
}
