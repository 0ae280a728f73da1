namespace Tarnvale.Engine.Render;

/// <summary>RGBA8 pixels in memory, top row first: screenshots and images read back from the GPU.</summary>
public sealed class PixelImage
{
    /// <summary>An image over <paramref name="rgba"/>, which must hold width × height × 4 bytes.</summary>
    public PixelImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} image needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>An image of one colour.</summary>
    public static PixelImage Filled(int width, int height, Color32 color)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = color.R;
            pixels[i + 1] = color.G;
            pixels[i + 2] = color.B;
            pixels[i + 3] = color.A;
        }

        return new PixelImage(width, height, pixels);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, four bytes each, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the top.</summary>
    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} image.");
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Encodes the image as PNG.</summary>
    public byte[] ToPng() => PngEncoder.Encode(this);

    /// <summary>Writes the image as a PNG file, creating its folder if needed.</summary>
    public void SavePng(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, ToPng());
    }
}
