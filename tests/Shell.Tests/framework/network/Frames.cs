using System.Buffers.Binary;
using LuaFramework;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>Builds wire frames and checks the buffers the scripts receive for them.</summary>
public static class Frames
{
    /// <summary>A frame: the 2-byte big-endian length, then <paramref name="payload"/>.</summary>
    public static byte[] Of(params byte[] payload)
    {
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame, 2);
        return frame;
    }

    /// <summary>A payload of <paramref name="length"/> bytes that encodes its frame's number, so order and content can be checked.</summary>
    public static byte[] Numbered(int number, int length)
    {
        var payload = new byte[length];
        for (var i = 0; i < length; i++) payload[i] = (byte)(number * 31 + i * 7);
        return payload;
    }

    /// <summary>The payload of a received message, after checking the count and the header in front of it.</summary>
    public static byte[] PayloadOf(ByteBuffer received)
    {
        var frameSize = received.ReadInt();
        Assert.Equal(received.Length - 4, frameSize);
        var length = (received.ReadByte() << 8) | received.ReadByte();
        Assert.Equal(frameSize - 2, length);
        var payload = new byte[length];
        for (var i = 0; i < length; i++) payload[i] = received.ReadByte();
        return payload;
    }

    public static byte[] Concat(params byte[][] parts) => [.. parts.SelectMany(p => p)];
}
