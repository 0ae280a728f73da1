using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>Pixel checks on screenshots with a tolerance for filtering and blending.</summary>
internal static class PixelAssert
{
    /// <summary>Asserts the pixel at (x, y from the top) is within <paramref name="tolerance"/> of the expected colour per channel.</summary>
    public static void Near(PixelImage image, int x, int y, Color32 expected, int tolerance = 12, string? what = null)
    {
        var actual = image.GetPixel(x, y);
        var close = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(close, $"{what ?? "pixel"} at ({x}, {y}) is {actual}, expected {expected} ±{tolerance}.");
    }

    /// <summary>How many pixels of a region (top-left origin) are within tolerance of a colour.</summary>
    public static int Count(PixelImage image, int x0, int y0, int width, int height, Color32 color, int tolerance = 60)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var p = image.GetPixel(x, y);
                if (Math.Abs(p.R - color.R) <= tolerance && Math.Abs(p.G - color.G) <= tolerance && Math.Abs(p.B - color.B) <= tolerance) count++;
            }
        }

        return count;
    }
}
