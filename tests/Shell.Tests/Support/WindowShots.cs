using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Render;

namespace Tarnvale.Shell.Tests.Support;

/// <summary>Screenshots of a real window for pixel checks, kept under "screenshots" beside the test binaries.</summary>
public static class WindowShots
{
    /// <summary>Runs three frames, then captures the window, saves it as <paramref name="file"/> and checks its size.</summary>
    public static PixelImage Capture(RaylibHost host, string file, int width, int height)
    {
        for (var frame = 0; frame < 3; frame++) host.RunFrame();
        var shot = host.Renderer.CaptureScreen();
        shot.SavePng(Path.Combine(AppContext.BaseDirectory, "screenshots", file));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        return shot;
    }

    /// <summary>Asserts the pixel at (x, y) from the top left is <paramref name="expected"/> within <paramref name="tolerance"/> per channel.</summary>
    public static void PixelAssert(PixelImage image, int x, int y, Color32 expected, string what, int tolerance = 14)
    {
        var actual = image.GetPixel(x, y);
        var close = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(close, $"{what} at ({x}, {y}) is {actual}, expected {expected} ±{tolerance}.");
    }
}
