using System.Buffers.Binary;
using Google.Protobuf;

namespace Tarnvale.DevServer.Gateway;

/// <summary>
/// Reads one received payload: the 4-byte little-endian message id, then the message's fields in
/// protobuf encoding (content/lua/LuaScripts/net/gateway.proto). Fields the gateway does not know are
/// skipped; bytes that are not protobuf throw <see cref="GatewayProtocolException"/>.
/// </summary>
internal sealed class PayloadReader
{
    private readonly Dictionary<int, object> fields = [];

    public PayloadReader(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < 4)
            throw new GatewayProtocolException(GatewayErrorCode.BadPayload, $"The payload has {payload.Length} bytes; it starts with a 4-byte message id.");
        Id = BinaryPrimitives.ReadInt32LittleEndian(payload);
        try
        {
            var input = new CodedInputStream(payload[4..].ToArray());
            for (uint tag; (tag = input.ReadTag()) != 0;)
            {
                int number = WireFormat.GetTagFieldNumber(tag);
                switch (WireFormat.GetTagWireType(tag))
                {
                    case WireFormat.WireType.Varint:
                        fields[number] = input.ReadInt64();
                        break;
                    case WireFormat.WireType.LengthDelimited:
                        fields[number] = input.ReadBytes();
                        break;
                    default:
                        input.SkipLastField();
                        break;
                }
            }
        }
        catch (InvalidProtocolBufferException error)
        {
            throw new GatewayProtocolException(GatewayErrorCode.BadPayload, $"The body of message {Id} is not valid protobuf: {error.Message}");
        }
    }

    public int Id { get; }

    /// <summary>An int32 field; proto3 leaves zero out, so a missing field reads 0.</summary>
    public int Int(int field) => fields.TryGetValue(field, out var value) && value is long number ? (int)number : 0;

    /// <summary>A string field; a missing one reads "".</summary>
    public string String(int field) => fields.TryGetValue(field, out var value) && value is ByteString text ? text.ToStringUtf8() : "";
}
