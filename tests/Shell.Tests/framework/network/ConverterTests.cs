/*
 * Checks Converter's byte order conversions by looking at the result's bytes in memory.
 * BitConverter.GetBytes returns them in the machine's own order, so the expected arrays are the
 * same on little-endian and big-endian hosts.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.Network;

public class ConverterTests
{
    [Fact]
    public void Big_endian_values_have_their_high_byte_first_in_memory()
    {
        // The casts on this line and the next pick the 16-bit overloads; a bare 0x1234 is an int
        // and would give four bytes.
        Assert.Equal([0x12, 0x34], BitConverter.GetBytes(Converter.GetBigEndian((ushort)0x1234)));
        Assert.Equal([0x12, 0x34], BitConverter.GetBytes(Converter.GetBigEndian((short)0x1234)));
        Assert.Equal([1, 2, 3, 4], BitConverter.GetBytes(Converter.GetBigEndian(0x01020304)));
        Assert.Equal([1, 2, 3, 4], BitConverter.GetBytes(Converter.GetBigEndian(0x01020304u)));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], BitConverter.GetBytes(Converter.GetBigEndian(0x0102030405060708L)));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], BitConverter.GetBytes(Converter.GetBigEndian(0x0102030405060708UL)));
    }

    [Fact]
    public void Little_endian_values_have_their_low_byte_first_in_memory()
    {
        Assert.Equal([0x34, 0x12], BitConverter.GetBytes(Converter.GetLittleEndian((ushort)0x1234)));
        Assert.Equal([4, 3, 2, 1], BitConverter.GetBytes(Converter.GetLittleEndian(0x01020304)));
        Assert.Equal([8, 7, 6, 5, 4, 3, 2, 1], BitConverter.GetBytes(Converter.GetLittleEndian(0x0102030405060708L)));
    }

    [Fact]
    public void Conversions_undo_themselves_and_swapping_always_reverses()
    {
        // Converting twice must return the start value whether or not this machine swaps, negative
        // numbers included.
        Assert.Equal(-12345, Converter.GetBigEndian(Converter.GetBigEndian(-12345)));
        Assert.Equal((short)-2, Converter.GetLittleEndian(Converter.GetLittleEndian((short)-2)));
        // SwapByteOrder reverses on every machine, so the numbers themselves can be compared:
        // 0x1234 becomes 0x3412.
        Assert.Equal(0x3412, Converter.SwapByteOrder((ushort)0x1234));
        Assert.Equal(0x04030201u, Converter.SwapByteOrder(0x01020304u));
        Assert.Equal(0x0807060504030201L, Converter.SwapByteOrder(0x0102030405060708L));
    }
}
