namespace LuaFramework;

/// <summary>
/// The "Adler32" rolling checksum of the formats: a = 1 + sum of bytes, b = sum of the running a values,
/// both modulo 65536 (not the prime 65521 of the standard Adler-32); the checksum is b × 65536 + a.
/// The window can slide one byte at a time in constant time, which is what makes delta creation fast.
/// </summary>
public static class Adler32RollingChecksum
{
    /// <summary>The algorithm's name as the formats store it.</summary>
    public const string Name = BinaryFormat.Adler32AlgorithmName;

    /// <summary>Checksum of a byte range; an empty range gives 1.</summary>
    public static uint Calculate(ReadOnlySpan<byte> block)
    {
        uint a = 1, b = 0;
        foreach (var value in block)
        {
            a = (a + value) & 0xFFFF;
            b = (b + a) & 0xFFFF;
        }

        return (b << 16) | a;
    }

    /// <summary>
    /// Slides a window of <paramref name="chunkSize"/> bytes by one: <paramref name="remove"/> leaves at the
    /// front, <paramref name="add"/> enters at the back.
    /// </summary>
    public static uint Rotate(uint checksum, byte remove, byte add, int chunkSize)
    {
        var a = checksum & 0xFFFF;
        var b = checksum >> 16;
        a = (a - remove + add) & 0xFFFF;
        b = (b - (uint)chunkSize * remove + a - 1) & 0xFFFF;
        return (b << 16) | a;
    }
}
