using System.Buffers.Binary;

namespace Tarnvale.Shell.Benchmarks.Network;

/// <summary>The wire of the frame benchmarks: small gateway frames of a 4-byte message id and a 4-byte value.</summary>
public static class SmallFrames
{
    /// <summary>Frames sent per benchmark call; every figure is per frame.</summary>
    public const int Count = 100_000;

    /// <summary>Payload bytes of one frame.</summary>
    public const int PayloadBytes = 8;

    /// <summary>Bytes of one frame on the wire.</summary>
    public const int FrameBytes = 2 + PayloadBytes;

    /// <summary>The message id every frame carries.</summary>
    public const int MessageId = 1004;

    /// <summary><see cref="Count"/> frames back to back; frame i carries the value i.</summary>
    public static byte[] BuildWire()
    {
        var bytes = new byte[Count * FrameBytes];
        for (var i = 0; i < Count; i++)
        {
            var frame = bytes.AsSpan(i * FrameBytes, FrameBytes);
            BinaryPrimitives.WriteUInt16BigEndian(frame, PayloadBytes);
            BinaryPrimitives.WriteInt32LittleEndian(frame[2..], MessageId);
            BinaryPrimitives.WriteInt32LittleEndian(frame[6..], i);
        }

        return bytes;
    }
}
