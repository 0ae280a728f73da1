using System.Buffers.Binary;

namespace LuaFramework;

/// <summary>
/// Builds the buffer the scripts receive for one frame: a 4-byte little-endian count N, then the N
/// bytes of the frame as they came off the wire (the 2-byte big-endian length, then the payload).
/// </summary>
public static class ReceivedMessageBuilder
{
    /// <summary>Size of the count in front of the frame.</summary>
    public const int CountSize = 4;

    /// <summary>
    /// Wraps a copy of <paramref name="frame"/> (header and payload) in a read buffer. The one array
    /// allocated here is the buffer the scripts own; nothing else is allocated per frame.
    /// </summary>
    public static ByteBuffer OnReceivedMessage(ReadOnlySpan<byte> frame)
    {
        var data = new byte[CountSize + frame.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, frame.Length);
        frame.CopyTo(data.AsSpan(CountSize));
        return new ByteBuffer(data);
    }
}
