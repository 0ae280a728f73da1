using System.Buffers.Binary;

namespace LuaFramework;

/// <summary>
/// Byte-order helpers. <c>GetBigEndian</c> turns a host-order value into the value whose in-memory bytes
/// are big-endian (and back: the conversion is its own inverse); <c>GetLittleEndian</c> does the same for
/// little-endian; <c>SwapByteOrder</c> always reverses the bytes.
/// </summary>
public static class Converter
{
    /// <summary>Host order to big-endian order, or back.</summary>
    public static short GetBigEndian(short value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <inheritdoc cref="GetBigEndian(short)"/>
    public static ushort GetBigEndian(ushort value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <inheritdoc cref="GetBigEndian(short)"/>
    public static int GetBigEndian(int value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <inheritdoc cref="GetBigEndian(short)"/>
    public static uint GetBigEndian(uint value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <inheritdoc cref="GetBigEndian(short)"/>
    public static long GetBigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <inheritdoc cref="GetBigEndian(short)"/>
    public static ulong GetBigEndian(ulong value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    /// <summary>Host order to little-endian order, or back.</summary>
    public static short GetLittleEndian(short value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="GetLittleEndian(short)"/>
    public static ushort GetLittleEndian(ushort value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="GetLittleEndian(short)"/>
    public static int GetLittleEndian(int value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="GetLittleEndian(short)"/>
    public static uint GetLittleEndian(uint value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="GetLittleEndian(short)"/>
    public static long GetLittleEndian(long value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="GetLittleEndian(short)"/>
    public static ulong GetLittleEndian(ulong value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    /// <summary>Reverses the byte order.</summary>
    public static short SwapByteOrder(short value) => BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="SwapByteOrder(short)"/>
    public static ushort SwapByteOrder(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="SwapByteOrder(short)"/>
    public static int SwapByteOrder(int value) => BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="SwapByteOrder(short)"/>
    public static uint SwapByteOrder(uint value) => BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="SwapByteOrder(short)"/>
    public static long SwapByteOrder(long value) => BinaryPrimitives.ReverseEndianness(value);

    /// <inheritdoc cref="SwapByteOrder(short)"/>
    public static ulong SwapByteOrder(ulong value) => BinaryPrimitives.ReverseEndianness(value);
}
