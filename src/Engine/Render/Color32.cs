using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>A colour packed in four bytes (r, g, b, a): the form vertices and pixels carry.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>Back to float channels.</summary>
    public Mathematics.Color ToColor() => Mathematics.Color.FromBytes(R, G, B, A);
}
