/*
 * Feeds FrameSplitter chunks of bytes cut in various ways and checks which messages come out. A
 * frame is a 2-byte big-endian length followed by the payload, and OnReceive may be given any part
 * of one or several at once. Completed frames reach the constructor's callback, which collects
 * their payloads in order, while PendingBytes shows what is still held back.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.Network;

/// <summary>The splitter on its own, fed by hand; the same cases over real sockets are in <see cref="SocketClientTests"/>.</summary>
public class FrameSplitterTests
{
    private readonly List<byte[]> payloads = [];
    private readonly FrameSplitter splitter;

    /// <summary>
    /// PayloadOf also asserts the size and header in front of the payload, so each frame collected
    /// here is checked for both.
    /// </summary>
    public FrameSplitterTests() => splitter = new FrameSplitter(buffer => payloads.Add(Frames.PayloadOf(buffer)));

    [Fact]
    public void Two_frames_in_one_read_come_out_as_two_messages_in_order()
    {
        splitter.OnReceive(Frames.Concat(Frames.Of(1, 2, 3), Frames.Of(4)));
        Assert.Equal([[1, 2, 3], [4]], payloads);
        Assert.Equal(0, splitter.PendingBytes);
    }

    [Fact]
    public void A_frame_split_at_any_byte_including_inside_the_header_arrives_once_and_whole()
    {
        var frame = Frames.Of(10, 20, 30, 40, 50);
        // The frame is 7 bytes long, so the cuts run from 1, inside the header, to 6, just before
        // the last byte. One splitter serves all rounds, so bytes left over from one would spoil
        // the next.
        for (var cut = 1; cut < frame.Length; cut++)
        {
            payloads.Clear();
            splitter.OnReceive(frame.AsSpan(0, cut));
            Assert.Empty(payloads);
            splitter.OnReceive(frame.AsSpan(cut));
            Assert.Equal([[10, 20, 30, 40, 50]], payloads);
        }
    }

    [Fact]
    public void A_bare_header_waits_for_one_more_byte_even_when_it_announces_an_empty_frame()
    {
        splitter.OnReceive(Frames.Of());
        Assert.Empty(payloads);
        Assert.Equal(2, splitter.PendingBytes);

        // This byte releases the empty frame but belongs to the next header, so it stays pending.
        // With the 1 and 9 that follow it makes the frame 00 01 09.
        splitter.OnReceive([0]);
        Assert.Equal([[]], payloads);
        Assert.Equal(1, splitter.PendingBytes);

        splitter.OnReceive([1, 9]);
        Assert.Equal([[], [9]], payloads);
    }

    [Fact]
    public void The_buffer_for_the_scripts_holds_the_frame_size_then_the_big_endian_length_then_the_payload()
    {
        ByteBuffer? received = null;
        var capture = new FrameSplitter(b => received = b);
        var payload = Frames.Numbered(3, 300);
        capture.OnReceive(Frames.Of(payload));

        Assert.NotNull(received);
        Assert.False(received.IsWriteBuffer);
        var bytes = received.ToBytes();
        Assert.Equal(4 + 2 + 300, bytes.Length);
        // The leading count covers header and payload, 2 + 300 = 302; the header holds 300 alone,
        // which is 0x012C.
        Assert.Equal(302, received.ReadInt());
        Assert.Equal([0x01, 0x2C], bytes[4..6]);
        Assert.Equal(payload, bytes[6..]);
    }

    [Fact]
    public void The_largest_frame_passes_in_read_sized_pieces()
    {
        var payload = Frames.Numbered(1, ushort.MaxValue);
        var frame = Frames.Of(payload);
        for (var offset = 0; offset < frame.Length; offset += SocketClient.MAX_READ)
            splitter.OnReceive(frame.AsSpan(offset, Math.Min(SocketClient.MAX_READ, frame.Length - offset)));
        Assert.Equal([payload], payloads);
        Assert.True(splitter.AccumulatorCapacity <= FrameSplitter.MaxAccumulatorSize);
    }

    [Fact]
    public void Garbage_forever_keeps_the_accumulator_within_one_frame_and_one_read()
    {
        // The fixed seed makes a failure repeatable. Random bytes act as headers announcing any
        // length up to 65535.
        var random = new Random(7);
        var read = new byte[SocketClient.MAX_READ];
        var garbage = new FrameSplitter(_ => { });
        for (var i = 0; i < 20_000; i++)
        {
            random.NextBytes(read);
            garbage.OnReceive(read.AsSpan(0, random.Next(1, read.Length + 1)));
            Assert.True(garbage.AccumulatorCapacity <= FrameSplitter.MaxAccumulatorSize, $"{garbage.AccumulatorCapacity} bytes after read {i}");
        }
    }

    [Fact]
    public void Input_longer_than_a_read_is_cut_in_order()
    {
        // Lengths run from 0 to 96 and repeat. The last frame, number 499, has 14 bytes; an empty
        // one there would be held back for want of a further byte.
        var frames = Enumerable.Range(0, 500).Select(i => Frames.Numbered(i, i % 97)).ToList();
        splitter.OnReceive([.. frames.SelectMany(p => Frames.Of(p))]);
        Assert.Equal(frames, payloads);
    }
}
