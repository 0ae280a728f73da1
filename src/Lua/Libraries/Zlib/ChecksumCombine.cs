namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>
/// The checksum of two pieces of data joined, from the checksums of each and the length of the
/// second, without the data: zlib's <c>adler32_combine</c> and <c>crc32_combine</c>.
/// </summary>
public static class ChecksumCombine
{
    private const uint AdlerBase = 65521;

    public static uint Adler32(uint first, uint second, long secondLength)
    {
        uint remainder = (uint)(secondLength % AdlerBase);
        uint sum1 = first & 0xffff;
        uint sum2 = (uint)((ulong)remainder * sum1 % AdlerBase);
        sum1 += (second & 0xffff) + AdlerBase - 1;
        sum2 += ((first >> 16) & 0xffff) + ((second >> 16) & 0xffff) + AdlerBase - remainder;
        if (sum1 >= AdlerBase) sum1 -= AdlerBase;
        if (sum1 >= AdlerBase) sum1 -= AdlerBase;
        if (sum2 >= AdlerBase * 2) sum2 -= AdlerBase * 2;
        if (sum2 >= AdlerBase) sum2 -= AdlerBase;
        return sum1 | (sum2 << 16);
    }

    /// <summary>CRC-32 of the joined data: the first CRC run through <paramref name="secondLength"/> zero bytes by squaring the shift operator, then xored with the second.</summary>
    public static uint Crc32(uint first, uint second, long secondLength)
    {
        if (secondLength <= 0) return first;
        Span<uint> even = stackalloc uint[32];
        Span<uint> odd = stackalloc uint[32];
        odd[0] = 0xedb88320;
        uint row = 1;
        for (int n = 1; n < 32; n++)
        {
            odd[n] = row;
            row <<= 1;
        }
        Square(even, odd); // two zero bits
        Square(odd, even); // four zero bits
        ulong length = (ulong)secondLength;
        while (true)
        {
            Square(even, odd);
            if ((length & 1) != 0) first = Times(even, first);
            length >>= 1;
            if (length == 0) break;
            Square(odd, even);
            if ((length & 1) != 0) first = Times(odd, first);
            length >>= 1;
            if (length == 0) break;
        }
        return first ^ second;
    }

    private static uint Times(ReadOnlySpan<uint> matrix, uint vector)
    {
        uint sum = 0;
        for (int i = 0; vector != 0; i++, vector >>= 1)
            if ((vector & 1) != 0) sum ^= matrix[i];
        return sum;
    }

    private static void Square(Span<uint> square, ReadOnlySpan<uint> matrix)
    {
        for (int n = 0; n < 32; n++) square[n] = Times(matrix, matrix[n]);
    }
}
