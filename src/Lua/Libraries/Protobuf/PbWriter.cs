using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>
/// A growable output buffer for the wire format. Nested messages are written in place after a
/// one-byte length slot that is widened afterwards when the message turns out longer than 127 bytes.
/// </summary>
internal sealed class PbWriter
{
    // A buffer grown past this is dropped after the call instead of being kept for the next one.
    private const int KeptCapacity = 1 << 20;

    private byte[] buffer = new byte[256];
    private int length;

    public int Length => length;

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Reset()
    {
        length = 0;
        if (buffer.Length > KeptCapacity) buffer = new byte[256];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int count)
    {
        if (buffer.Length - length < count) Grow(count);
    }

    private void Grow(int count)
    {
        long wanted = Math.Max((long)buffer.Length * 2, (long)length + count);
        if (wanted > Array.MaxLength) throw new PbValueException("the encoded message is too large");
        Array.Resize(ref buffer, (int)wanted);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong value)
    {
        Ensure(10);
        var b = buffer;
        int i = length;
        while (value >= 0x80)
        {
            b[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        b[i++] = (byte)value;
        length = i;
    }

    public void Tag(uint tag) => Varint(tag);

    public void Fixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    public void Fixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), value);
        length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((uint)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    /// <summary>Reserves the length slot of a nested value; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return length++;
    }

    /// <summary>Writes the length of everything after <paramref name="slot"/>, widening the slot as needed.</summary>
    public void EndLength(int slot)
    {
        int size = length - slot - 1;
        int width = VarintSize((ulong)size);
        if (width > 1)
        {
            Ensure(width - 1);
            Buffer.BlockCopy(buffer, slot + 1, buffer, slot + width, size);
            length += width - 1;
        }
        int i = slot;
        uint value = (uint)size;
        while (value >= 0x80)
        {
            buffer[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[i] = (byte)value;
    }

    public static int VarintSize(ulong value) => value == 0 ? 1 : (BitOperations.Log2(value) / 7) + 1;
}
