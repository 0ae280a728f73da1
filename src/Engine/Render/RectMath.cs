using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>Rectangle helpers the render code needs beyond <see cref="Rect"/>.</summary>
public static class RectMath
{
    /// <summary>The rectangle spanning two corners given by coordinates.</summary>
    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>(left, bottom, right, top): the "_ClipRect" form of a rectangle in a y-up space.</summary>
    public static System.Numerics.Vector4 ToMinMaxVector(this Rect rect) => new(rect.XMin, rect.YMin, rect.XMax, rect.YMax);

    /// <summary>True when the rectangle covers no area.</summary>
    public static bool IsEmpty(this Rect rect) => rect.Width <= 0f || rect.Height <= 0f;
}
