using System.Buffers.Binary;
using System.Text;

namespace Tarnvale.DevServer.Gateway;

/// <summary>
/// Builds one outgoing frame: the 2-byte big-endian length, then the payload in the game's field
/// encodings (integers little-endian, strings with a 2-byte little-endian byte count of UTF-8).
/// </summary>
internal sealed class PayloadWriter
{
    private readonly MemoryStream bytes = new();

    public PayloadWriter(GatewayMessageId id)
    {
        bytes.Write([0, 0]);
        Int((int)id);
    }

    public PayloadWriter Byte(byte value)
    {
        bytes.WriteByte(value);
        return this;
    }

    public PayloadWriter Int(int value)
    {
        Span<byte> span = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(span, value);
        bytes.Write(span);
        return this;
    }

    public PayloadWriter Long(long value)
    {
        Span<byte> span = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(span, value);
        bytes.Write(span);
        return this;
    }

    /// <summary>Writes a string, cut at a character boundary if its UTF-8 form would not fit the 2-byte count.</summary>
    public PayloadWriter String(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        var count = utf8.Length;
        if (count > ushort.MaxValue)
        {
            count = ushort.MaxValue;
            while (count > 0 && (utf8[count] & 0xC0) == 0x80) count--;
        }

        Span<byte> span = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)count);
        bytes.Write(span);
        bytes.Write(utf8, 0, count);
        return this;
    }

    /// <summary>The finished frame, its length filled in.</summary>
    /// <exception cref="InvalidOperationException">The payload is longer than a frame can carry.</exception>
    public byte[] ToFrame()
    {
        var frame = bytes.ToArray();
        var payloadLength = frame.Length - 2;
        if (payloadLength > ushort.MaxValue)
            throw new InvalidOperationException($"A gateway payload holds at most {ushort.MaxValue} bytes; this one has {payloadLength}.");
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)payloadLength);
        return frame;
    }
}
