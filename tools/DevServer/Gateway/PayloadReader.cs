using System.Buffers.Binary;
using System.Text;

namespace Tarnvale.DevServer.Gateway;

/// <summary>Reads the fields of one received payload; running past its end throws <see cref="GatewayProtocolException"/>.</summary>
internal ref struct PayloadReader
{
    private readonly ReadOnlySpan<byte> payload;
    private int position;

    public PayloadReader(ReadOnlySpan<byte> payload)
    {
        this.payload = payload;
    }

    public readonly int Remaining => payload.Length - position;

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "an int"));

    public string String()
    {
        var count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "a string's byte count"));
        return Encoding.UTF8.GetString(Take(count, "a string"));
    }

    /// <summary>Checks that nothing follows the last field.</summary>
    public readonly void End()
    {
        if (Remaining != 0)
            throw new GatewayProtocolException(GatewayErrorCode.BadPayload, $"{Remaining} bytes follow the last field of the message.");
    }

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (Remaining < count)
            throw new GatewayProtocolException(GatewayErrorCode.BadPayload, $"The payload ends at byte {payload.Length} where {what} of {count} bytes was expected at byte {position}.");
        var span = payload.Slice(position, count);
        position += count;
        return span;
    }
}
