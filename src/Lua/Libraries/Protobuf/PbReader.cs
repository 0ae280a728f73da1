using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>Reads the wire format from a span; every read checks its bounds and says where it failed.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data, int baseOffset = 0)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int position;

    public readonly bool AtEnd => position >= data.Length;

    /// <summary>The offset in the outermost buffer, for error messages.</summary>
    public readonly int Offset => baseOffset + position;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Varint()
    {
        if (position < data.Length && data[position] < 0x80) return data[position++];
        return VarintLong();
    }

    private ulong VarintLong()
    {
        // Ten bytes left: no bound checks per byte.
        if (data.Length - position >= 10)
        {
            ref byte start = ref MemoryMarshal.GetReference(data);
            int i = position;
            ulong result = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                byte b = Unsafe.Add(ref start, i++);
                result |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80)
                {
                    if (shift == 63 && b > 1) break;
                    position = i;
                    return result;
                }
            }
        }
        return VarintSlow();
    }

    private ulong VarintSlow()
    {
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (position >= data.Length) throw new PbWireException("truncated varint", Offset);
            byte b = data[position++];
            result |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
            {
                if (shift == 63 && b > 1) throw new PbWireException("varint longer than 64 bits", Offset - 1);
                return result;
            }
        }
        throw new PbWireException("varint longer than 10 bytes", Offset);
    }

    public uint Fixed32()
    {
        if (data.Length - position < 4) throw new PbWireException("truncated fixed32", Offset);
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
        position += 4;
        return value;
    }

    public ulong Fixed64()
    {
        if (data.Length - position < 8) throw new PbWireException("truncated fixed64", Offset);
        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(data[position..]);
        position += 8;
        return value;
    }

    /// <summary>A length-delimited value; the base offset of a reader over it is <see cref="Offset"/> before the call plus the length's size.</summary>
    public ReadOnlySpan<byte> LengthDelimited(out int startOffset)
    {
        ulong size = Varint();
        if (size > (ulong)(data.Length - position)) throw new PbWireException($"length {size} runs past the end", Offset);
        startOffset = Offset;
        var slice = data.Slice(position, (int)size);
        position += (int)size;
        return slice;
    }

    /// <summary>
    /// How many values of wire type <paramref name="element"/> the packed run at the position holds,
    /// read without moving; 0 when the run is malformed (reading it reports why).
    /// </summary>
    public readonly int PackedCount(PbWireType element)
    {
        var copy = this;
        ulong size;
        try { size = copy.Varint(); }
        catch (PbWireException) { return 0; }
        if (size > (ulong)(copy.data.Length - copy.position)) return 0;
        var run = copy.data.Slice(copy.position, (int)size);
        return element switch
        {
            PbWireType.Fixed32 => run.Length / 4,
            PbWireType.Fixed64 => run.Length / 8,
            // Each varint ends with the one byte that has its top bit clear.
            _ => run.Length - CountContinuation(run),
        };
    }

    private static int CountContinuation(ReadOnlySpan<byte> run)
    {
        int count = 0;
        foreach (byte b in run) count += b >> 7;
        return count;
    }

    /// <summary>Skips a value of an unknown field, groups included (nested up to <paramref name="depth"/>).</summary>
    public void Skip(PbWireType wire, int fieldNumber, int depth)
    {
        switch (wire)
        {
            case PbWireType.Varint: Varint(); break;
            case PbWireType.Fixed64: Fixed64(); break;
            case PbWireType.Fixed32: Fixed32(); break;
            case PbWireType.LengthDelimited: LengthDelimited(out _); break;
            case PbWireType.StartGroup:
                if (depth <= 0) throw new PbWireException("groups nested too deeply", Offset);
                while (true)
                {
                    if (AtEnd) throw new PbWireException("group without its end", Offset);
                    ulong tag = Varint();
                    var inner = (PbWireType)(tag & 7);
                    int number = CheckNumber(tag);
                    if (inner == PbWireType.EndGroup)
                    {
                        if (number != fieldNumber) throw new PbWireException("group ends with another field's number", Offset);
                        return;
                    }
                    Skip(inner, number, depth - 1);
                }
            default:
                throw new PbWireException($"invalid wire type {(int)wire}", Offset);
        }
    }

    /// <summary>The field number of <paramref name="tag"/>, refused when zero or too large.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int CheckNumber(ulong tag)
    {
        ulong number = tag >> 3;
        if (number - 1 >= 536_870_911) ThrowInvalidNumber(number, Offset);
        return (int)number;
    }

    private static void ThrowInvalidNumber(ulong number, int offset) =>
        throw new PbWireException($"invalid field number {number}", offset);
}
