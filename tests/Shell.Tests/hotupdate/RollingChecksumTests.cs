/*
 * Checks the rolling checksum against its plain definition: a starts at 1 and sums the bytes, b
 * sums the successive values of a, and the result is b * 65536 + a. Both sums wrap at 65536, not
 * at the 65521 of standard Adler-32, so a stock implementation can't serve as the reference.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate;

public class RollingChecksumTests
{
    /// <summary>
    /// For the single byte 0x01, a and b both become 2, giving 2 * 65536 + 2 = 131074.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], 1u)]
    [InlineData(new byte[] { 0x01 }, 131074u)]
    // 255 bytes of 0xFF overflow both sums past 65536, which the format's moduli must wrap.
    [InlineData(null, 0u)]
    public void Calculate_matches_the_formats_definition(byte[]? data, uint expected)
    {
        if (data is null)
        {
            // The sum reaches 1 + 1000 * 255 = 255,001, which wraps to 58,393.
            data = Enumerable.Repeat((byte)0xFF, 1000).ToArray();
            uint a = 1, b = 0;
            foreach (var value in data)
            {
                a = (a + value) % 65536;
                b = (b + a) % 65536;
            }

            expected = b * 65536 + a;
        }

        Assert.Equal(expected, Adler32RollingChecksum.Calculate(data));
    }

    [Fact]
    public void Calculate_agrees_with_the_byte_by_byte_definition_for_every_length_and_alignment()
    {
        var data = DeltaFixture.Random(40_000, 3);
        data.AsSpan(0, 5000).Fill(0xFF);
        // Lengths on either side of 32 and 2048, at even and odd offsets; those within the first
        // 5000 bytes sum only 0xFF.
        foreach (var (offset, length) in new[] { (0, 31), (0, 32), (1, 33), (3, 64), (0, 2048), (7, 2049), (0, 5000), (11, 31_744), (100, 39_000) })
        {
            var span = data.AsSpan(offset, length);
            Assert.Equal(Reference(span), Adler32RollingChecksum.Calculate(span));
        }
    }

    [Fact]
    public void Rotate_equals_recalculating_the_shifted_window()
    {
        var data = DeltaFixture.Random(10_000, 7);
        const int window = 2048;
        var checksum = Adler32RollingChecksum.Calculate(data.AsSpan(0, window));
        for (var start = 1; start + window <= data.Length; start++)
        {
            // Each result feeds the next rotation, so an error would carry on. At start 1, byte 0
            // leaves and byte 2048 enters.
            checksum = Adler32RollingChecksum.Rotate(checksum, data[start - 1], data[start + window - 1], window);
            Assert.Equal(Adler32RollingChecksum.Calculate(data.AsSpan(start, window)), checksum);
        }
    }

    private static uint Reference(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        foreach (var value in data)
        {
            a = (a + value) % 65536;
            b = (b + a) % 65536;
        }

        return b * 65536 + a;
    }
}
