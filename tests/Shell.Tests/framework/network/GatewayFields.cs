using System.Buffers.Binary;
using Google.Protobuf;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// The fields of one gateway message body (protobuf), read in field-number order the way the
/// messages of gateway.proto list them: each read takes the next number, and a field proto3 left out
/// for being zero reads as zero.
/// </summary>
public sealed class GatewayFields
{
    private readonly Dictionary<int, object> values = [];
    private int next = 1;

    public GatewayFields(ReadOnlySpan<byte> body)
    {
        var input = new CodedInputStream(body.ToArray());
        for (uint tag; (tag = input.ReadTag()) != 0;)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            values[number] = WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited ? input.ReadString() : input.ReadInt64();
        }
    }

    /// <summary>Fields not read yet.</summary>
    public int Remaining => values.Keys.Count(n => n >= next);

    public byte ReadByte() => (byte)ReadLong();

    public int ReadInt() => (int)ReadLong();

    public long ReadLong() => values.TryGetValue(next++, out var value) ? (long)value : 0;

    public string ReadString() => values.TryGetValue(next++, out var value) ? (string)value : "";
}

/// <summary>Writes a message body field by field, numbering them 1, 2, … in order; zero values are left out as proto3 does.</summary>
public sealed class GatewayFieldWriter
{
    private readonly MemoryStream bytes = new();
    private readonly CodedOutputStream output;
    private int next = 1;

    public GatewayFieldWriter() => output = new CodedOutputStream(bytes, leaveOpen: true);

    public void WriteInt(int value)
    {
        int field = next++;
        if (value == 0) return;
        output.WriteTag(field, WireFormat.WireType.Varint);
        output.WriteInt32(value);
    }

    public void WriteByte(byte value) => WriteInt(value);

    public void WriteLong(long value)
    {
        int field = next++;
        if (value == 0) return;
        output.WriteTag(field, WireFormat.WireType.Varint);
        output.WriteInt64(value);
    }

    public void WriteString(string value)
    {
        int field = next++;
        if (value.Length == 0) return;
        output.WriteTag(field, WireFormat.WireType.LengthDelimited);
        output.WriteString(value);
    }

    /// <summary>Bytes as they are, for bodies that are not protobuf.</summary>
    public void WriteRaw(params byte[] raw)
    {
        output.Flush();
        bytes.Write(raw);
    }

    /// <summary>The payload: the 4-byte little-endian id, then the body.</summary>
    public byte[] Payload(int id)
    {
        output.Flush();
        var payload = new byte[4 + bytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, id);
        bytes.ToArray().CopyTo(payload, 4);
        return payload;
    }
}
