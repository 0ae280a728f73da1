using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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

    private const int Block = 32;

    /// <summary>Checksum of a byte range; an empty range gives 1.</summary>
    /// <remarks>
    /// With n bytes x0..x(n-1): a = 1 + Σx and b = n + Σ(n - i)·xi. Both moduli divide 2³², so the sums can
    /// wrap in 32-bit lanes, which lets whole 32-byte blocks be summed at once.
    /// </remarks>
    public static uint Calculate(ReadOnlySpan<byte> block)
    {
        uint sum = 0, weighted = 0;
        var i = 0;
        if (Avx2.IsSupported && block.Length >= Block) i = SumBlocks(block, out sum, out weighted);

        for (; i < block.Length; i++)
        {
            sum += block[i];
            weighted += (uint)i * block[i];
        }

        var n = (uint)block.Length;
        var a = (1 + sum) & 0xFFFF;
        var b = (n + n * sum - weighted) & 0xFFFF;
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

    // Σx and Σi·xi over the whole 32-byte blocks; returns how many bytes it covered.
    private static int SumBlocks(ReadOnlySpan<byte> data, out uint sum, out uint weighted)
    {
        var weights = Vector256.Create((sbyte)0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31);
        var ones = Vector256.Create((short)1);
        var sums = Vector256<uint>.Zero;
        var prefixSums = Vector256<uint>.Zero;
        var inBlockWeighted = Vector256<uint>.Zero;
        ref var start = ref MemoryMarshal.GetReference(data);
        var blocks = data.Length / Block;
        for (var j = 0; j < blocks; j++)
        {
            var bytes = Vector256.LoadUnsafe(ref start, (nuint)(j * Block));
            prefixSums += sums;
            sums += Avx2.SumAbsoluteDifferences(bytes, Vector256<byte>.Zero).AsUInt32();
            var pairs = Avx2.MultiplyAddAdjacent(bytes, weights);
            inBlockWeighted += Avx2.MultiplyAddAdjacent(pairs, ones).AsUInt32();
        }

        // Σj j·Sj over blocks = (J - 1)·ΣS - Σj Σm<j Sm, and Σi i·xi = 32·Σj j·Sj + Σ in-block weights.
        sum = Vector256.Sum(sums);
        var blockWeighted = (uint)(blocks - 1) * sum - Vector256.Sum(prefixSums);
        weighted = Block * blockWeighted + Vector256.Sum(inBlockWeighted);
        return blocks * Block;
    }
}
