using System.Buffers.Binary;
using Google.Protobuf;

namespace Tarnvale.DevServer.Gateway;

/// <summary>
/// Builds one outgoing frame: the 2-byte big-endian length, the 4-byte little-endian message id, then
/// the message in protobuf encoding. Zero values are left out, as proto3 writers do.
/// </summary>
internal sealed class PayloadWriter
{
    private readonly MemoryStream bytes = new();
    private readonly CodedOutputStream output;

    public PayloadWriter(GatewayMessageId id)
    {
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteInt32LittleEndian(head[2..], (int)id);
        bytes.Write(head);
        output = new CodedOutputStream(bytes, leaveOpen: true);
    }

    public PayloadWriter Bool(int field, bool value)
    {
        if (!value) return this;
        output.WriteTag(field, WireFormat.WireType.Varint);
        output.WriteBool(true);
        return this;
    }

    public PayloadWriter Int(int field, int value)
    {
        if (value == 0) return this;
        output.WriteTag(field, WireFormat.WireType.Varint);
        output.WriteInt32(value);
        return this;
    }

    public PayloadWriter Long(int field, long value)
    {
        if (value == 0) return this;
        output.WriteTag(field, WireFormat.WireType.Varint);
        output.WriteInt64(value);
        return this;
    }

    public PayloadWriter String(int field, string value)
    {
        if (value.Length == 0) return this;
        output.WriteTag(field, WireFormat.WireType.LengthDelimited);
        output.WriteString(value);
        return this;
    }

    /// <summary>The finished frame, its length filled in.</summary>
    /// <exception cref="InvalidOperationException">The payload is longer than a frame can carry.</exception>
    public byte[] ToFrame()
    {
        output.Flush();
        var frame = bytes.ToArray();
        var payloadLength = frame.Length - 2;
        if (payloadLength > ushort.MaxValue)
            throw new InvalidOperationException($"A gateway payload holds at most {ushort.MaxValue} bytes; this one has {payloadLength}.");
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)payloadLength);
        return frame;
    }
}
