using System.Buffers.Binary;

namespace Tarnvale.Engine.Render;

/// <summary>
/// Reads the format and size of an image file from its first bytes, so that a file that is not an
/// image (or claims an absurd size) is refused with a clear message before any decoder sees it.
/// </summary>
public readonly record struct ImageHeader(string Format, int Width, int Height)
{
    /// <summary>The largest side a texture may have.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// The header of a PNG, JPEG, BMP, GIF, TGA or QOI file; throws <see cref="TextureLoadException"/>
    /// naming <paramref name="name"/> for anything else.
    /// </summary>
    public static ImageHeader Read(string name, ReadOnlySpan<byte> data)
    {
        var header = TryRead(data) ?? throw new TextureLoadException(
            data.Length == 0
                ? $"Image '{name}' is empty."
                : $"Image '{name}' is not a PNG, JPEG, BMP, GIF, TGA or QOI file (first bytes {Convert.ToHexString(data[..Math.Min(8, data.Length)])}).");
        if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxSide || header.Height > MaxSide)
            throw new TextureLoadException($"Image '{name}' says it is {header.Width}x{header.Height} pixels; sides must be 1 to {MaxSide}.");
        return header;
    }

    /// <summary>The header, or null when the bytes are no image this reader knows.</summary>
    public static ImageHeader? TryRead(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 24 && d[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) && d.Slice(12, 4).SequenceEqual("IHDR"u8))
            return new ImageHeader("png", BinaryPrimitives.ReadInt32BigEndian(d[16..]), BinaryPrimitives.ReadInt32BigEndian(d[20..]));
        if (d.Length >= 14 && d.StartsWith("qoif"u8))
            return new ImageHeader("qoi", BinaryPrimitives.ReadInt32BigEndian(d[4..]), BinaryPrimitives.ReadInt32BigEndian(d[8..]));
        if (d.Length >= 10 && (d.StartsWith("GIF87a"u8) || d.StartsWith("GIF89a"u8)))
            return new ImageHeader("gif", BinaryPrimitives.ReadUInt16LittleEndian(d[6..]), BinaryPrimitives.ReadUInt16LittleEndian(d[8..]));
        if (d.Length >= 26 && d[0] == 'B' && d[1] == 'M')
            return new ImageHeader("bmp", BinaryPrimitives.ReadInt32LittleEndian(d[18..]), Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(d[22..])));
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8) return ReadJpeg(d);
        if (d.Length >= 18 && d[1] <= 1 && d[2] is 1 or 2 or 3 or 9 or 10 or 11 && d[16] is 8 or 16 or 24 or 32)
            return new ImageHeader("tga", BinaryPrimitives.ReadUInt16LittleEndian(d[12..]), BinaryPrimitives.ReadUInt16LittleEndian(d[14..]));
        return null;
    }

    private static ImageHeader? ReadJpeg(ReadOnlySpan<byte> d)
    {
        var i = 2;
        while (i + 9 < d.Length)
        {
            if (d[i] != 0xFF) return null;
            var marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return new ImageHeader("jpg", BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]));
            if (length < 2) return null;
            i += 2 + length;
        }

        return null;
    }
}
