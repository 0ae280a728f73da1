namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>The Adler-32 checksum of the zlib format, computed incrementally.</summary>
public static class Adler32
{
    private const uint Modulus = 65521;

    // The largest run of bytes whose sums cannot overflow 32 bits before the modulus is taken.
    private const int BlockSize = 5552;

    /// <summary>The checksum of no data.</summary>
    public const uint Initial = 1;

    /// <summary>Continues <paramref name="adler"/> over <paramref name="data"/>.</summary>
    public static uint Update(uint adler, ReadOnlySpan<byte> data)
    {
        uint a = adler & 0xffff;
        uint b = adler >> 16;
        while (!data.IsEmpty)
        {
            int n = Math.Min(data.Length, BlockSize);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= Modulus;
            b %= Modulus;
            data = data[n..];
        }
        return (b << 16) | a;
    }
}
