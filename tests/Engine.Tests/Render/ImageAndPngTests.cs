/*
 * Tests writing PNG files and reading image sizes from headers. PixelImage encodes pixels that
 * InflateImageData unpacks again for comparison, while ImageHeader is given short hand-made byte
 * sequences for several formats. Failures that concern a named image must surface as
 * TextureLoadException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;

namespace Tarnvale.Engine.Tests.Render;

public sealed class ImageAndPngTests
{
    [Fact]
    public void A_png_holds_the_pixels_rows_and_size_it_was_given()
    {
        var image = new PixelImage(3, 2, [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120]);
        var png = image.ToPng();

        Assert.Equal(new ImageHeader("png", 3, 2), ImageHeader.Read("shot.png", png));
        var pixels = InflateImageData(png);
        // A row is one filter byte and 3 × 4 pixel bytes, so two rows take 26. The filter bytes at
        // 0 and 13 are skipped below, and the pixel bytes are expected unfiltered.
        Assert.Equal(2 * (1 + 3 * 4), pixels.Length);
        Assert.Equal(image.Pixels[..12], pixels[1..13]);
        Assert.Equal(image.Pixels[12..], pixels[14..26]);
        // Column 1 of row 1 starts at byte (1 × 3 + 1) × 4 = 16, where 50 stands.
        Assert.Equal(new Color32(50, 60, 70, 80), image.GetPixel(1, 1));
    }

    /// <summary>
    /// Byte order differs: GIF and BMP sizes are little-endian, QOI and JPEG big-endian. The BMP
    /// height is -6, which marks rows stored top-down and must read as 6. The JPEG has a segment to
    /// skip before its frame header, where height 20 precedes width 30.
    /// </summary>
    public static TheoryData<string, byte[], string?> Headers => new()
    {
        { "gif", [.. "GIF89a"u8, 7, 0, 9, 0], "gif 7x9" },
        { "bmp", [(byte)'B', (byte)'M', .. new byte[16], 5, 0, 0, 0, 0xFA, 0xFF, 0xFF, 0xFF], "bmp 5x6" },
        { "qoi", [.. "qoif"u8, 0, 0, 0, 4, 0, 0, 0, 3, 4, 0], "qoi 4x3" },
        { "jpeg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, 0, 20, 0, 30, 3], "jpg 30x20" },
        { "text", "hello world, not an image"u8.ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Image_headers_are_recognised_by_their_first_bytes(string kind, byte[] bytes, string? expected)
    {
        var header = ImageHeader.TryRead(bytes);
        Assert.Equal(expected, header is { } h ? $"{h.Format} {h.Width}x{h.Height}" : null);
        Assert.NotEmpty(kind);
    }

    [Fact]
    public void Absurd_sizes_and_non_images_are_refused_with_the_name()
    {
        var huge = new PixelImage(1, 1, new byte[4]).ToPng();
        // The width stands at byte 16, after the 8-byte signature and the length and type of the
        // first chunk.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        var tooBig = Assert.Throws<TextureLoadException>(() => ImageHeader.Read("ui/bg.png", huge));
        Assert.Contains("ui/bg.png", tooBig.Message);
        Assert.Throws<TextureLoadException>(() => new RecordingRenderBackend().LoadTexture("ui/none.png", "<html>"u8));
    }

    /// <summary>
    /// Walks the PNG's chunks, joins the IDAT data, which forms one zlib stream even when divided,
    /// and decompresses it.
    /// </summary>
    private static byte[] InflateImageData(byte[] png)
    {
        var data = new MemoryStream();
        var at = 8;
        while (at < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT") data.Write(png, at + 8, length);
            // Besides its data a chunk has 12 bytes: length, type and checksum, 4 each.
            at += 12 + length;
        }

        // Writing left the position at the end, where the decompressor would find nothing to read.
        data.Position = 0;
        using var zlib = new ZLibStream(data, CompressionMode.Decompress);
        var output = new MemoryStream();
        zlib.CopyTo(output);
        return output.ToArray();
    }
}
