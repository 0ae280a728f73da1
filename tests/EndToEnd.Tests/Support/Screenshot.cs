using Raylib_cs;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>A PNG from the automation kit, decoded on the CPU, read in screen pixels (origin bottom-left, y up) as the kit reports rectangles.</summary>
public sealed class Screenshot
{
    private readonly byte[] rgba;

    private Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Screenshot Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            if (image.Width <= 0) throw new InvalidDataException("the screenshot is not a PNG the decoder reads");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Screenshot(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The colour at a screen point (y up).</summary>
    public (byte R, byte G, byte B) At(float x, float y)
    {
        var column = Math.Clamp((int)x, 0, Width - 1);
        var row = Math.Clamp(Height - 1 - (int)y, 0, Height - 1);
        var i = (row * Width + column) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
