/*
 * Pins down the bytes ByteBuffer produces, how it reads them back and how it fails. A buffer made
 * without arguments only writes and one made from an array only reads, so a round trip passes
 * through ToBytes into a second buffer. Integers are little-endian but float and double are
 * big-endian; strings carry a 2-byte count and blocks a 4-byte one. A refused read must leave
 * Position where it was.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.Network;

public class ByteBufferTests
{
    /// <summary>
    /// Each row is a name, a write and the exact bytes expected. The string count is in UTF-8
    /// bytes, not characters: "hé" has two characters but é takes two bytes, so the count is 3.
    /// Null and empty strings give the same two zero bytes, so a reader can't tell them apart.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, byte[]> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xAB), [0xAB] },
        { "short LE", b => b.WriteShort(0x1234), [0x34, 0x12] },
        { "short max", b => b.WriteShort(0xFFFF), [0xFF, 0xFF] },
        { "int LE", b => b.WriteInt(0x01020304), [0x04, 0x03, 0x02, 0x01] },
        { "int negative", b => b.WriteInt(-2), [0xFE, 0xFF, 0xFF, 0xFF] },
        { "long LE", b => b.WriteLong(0x0102030405060708), [8, 7, 6, 5, 4, 3, 2, 1] },
        { "float BE", b => b.WriteFloat(1.0f), [0x3F, 0x80, 0x00, 0x00] },
        { "double BE", b => b.WriteDouble(-2.0), [0xC0, 0x00, 0, 0, 0, 0, 0, 0] },
        { "string", b => b.WriteString("hé"), [0x03, 0x00, (byte)'h', 0xC3, 0xA9] },
        { "empty string", b => b.WriteString(""), [0x00, 0x00] },
        { "null string", b => b.WriteString(null), [0x00, 0x00] },
        { "bytes", b => b.WriteBytes([9, 8]), [0x02, 0, 0, 0, 9, 8] },
        { "buffer", b => b.WriteBuffer([7]), [0x01, 0, 0, 0, 7] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_each_encoding_as_the_wire_format_fixes_it(string name, Action<ByteBuffer> write, byte[] expected)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        // The case name and the actual bytes in hex go into the failure message, which a plain
        // comparison of arrays would not show.
        Assert.True(expected.AsSpan().SequenceEqual(buffer.ToBytes()), $"{name}: {Convert.ToHexString(buffer.ToBytes())}");
    }

    [Fact]
    public void Reads_back_every_field_written()
    {
        var writer = new ByteBuffer();
        writer.WriteByte(200);
        writer.WriteShort(0xFFFE);
        writer.WriteInt(int.MinValue);
        writer.WriteLong(long.MaxValue);
        writer.WriteFloat(3.25f);
        writer.WriteDouble(Math.PI);
        writer.WriteString("聊天 chat");
        writer.WriteBytes([1, 2, 3]);
        writer.WriteBuffer([]);

        // Nothing in the bytes names or types a field, so the reads must repeat the order of the
        // writes exactly.
        var reader = new ByteBuffer(writer.ToBytes());
        Assert.Equal(200, reader.ReadByte());
        Assert.Equal((short)-2, reader.ReadShort()); // written unsigned, read signed
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(long.MaxValue, reader.ReadLong());
        Assert.Equal(3.25f, reader.ReadFloat());
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.Equal("聊天 chat", reader.ReadString());
        Assert.Equal([1, 2, 3], reader.ReadBytes());
        // An empty block still takes up its 4-byte count, which has to be consumed for Remaining
        // to reach 0.
        Assert.Empty(reader.ReadBuffer());
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void ToBytes_is_a_copy_and_writing_goes_on_after_it()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(1);
        var first = buffer.ToBytes();
        buffer.WriteInt(2);
        // If ToBytes handed out the live storage, this 99 would show up as the first byte of the
        // second result.
        first[0] = 99;
        Assert.Equal([1, 0, 0, 0, 2, 0, 0, 0], buffer.ToBytes());
    }

    [Fact]
    public void Reads_past_the_end_fail_with_the_position_and_leave_nothing_half_read()
    {
        var reader = new ByteBuffer([1, 2, 3]);
        // Only 3 of the 4 bytes are there. The read has to fail before consuming any, so that
        // ReadByte below still gets the 1.
        var error = Assert.Throws<EndOfStreamException>(() => reader.ReadInt());
        Assert.Contains("ReadInt: needs 4 bytes at position 0", error.Message);
        Assert.Equal(0, reader.Position);
        Assert.Equal(1, reader.ReadByte());
    }

    /// <summary>
    /// The first count is 5 with two bytes behind it. The second, four 0xFF bytes, reads as the
    /// signed value -1, which a check for "too large" alone would let through. In both cases the
    /// count itself must be given back, so Position ends at 0.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 5, 0, 0, 0, 1, 2 }, "says 5, but only 2")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1 }, "says -1")]
    public void A_block_count_beyond_the_message_is_refused(byte[] data, string expected)
    {
        var reader = new ByteBuffer(data);
        var error = Assert.Throws<EndOfStreamException>(() => reader.ReadBytes());
        Assert.Contains(expected, error.Message);
        Assert.Equal(0, reader.Position);
    }

    [Fact]
    public void A_string_count_beyond_the_message_is_refused()
    {
        var reader = new ByteBuffer([10, 0, (byte)'a']);
        Assert.Contains("says 10, but only 1", Assert.Throws<EndOfStreamException>(() => reader.ReadString()).Message);
        Assert.Equal(0, reader.Position);
    }

    [Fact]
    public void Misuse_says_what_to_do_instead()
    {
        Assert.Contains("read buffer", Assert.Throws<InvalidOperationException>(() => new ByteBuffer([1]).WriteInt(1)).Message);
        Assert.Contains("write buffer", Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadInt()).Message);

        var closed = new ByteBuffer();
        closed.WriteInt(1);
        closed.Close();
        // Closing twice is allowed: the test would fail here if the second call threw.
        closed.Close();
        Assert.True(closed.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => closed.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => closed.WriteInt(1));
    }

    [Fact]
    public void A_string_too_long_for_its_count_is_refused_instead_of_corrupting_the_message()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(7);
        // 65536 is one more than a 2-byte count can hold and would wrap to 0. The refused write
        // must add nothing to the buffer, or the string of 65535, the longest that fits, would be
        // misread below.
        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('x', 65536)));
        buffer.WriteString(new string('y', 65535));
        var reader = new ByteBuffer(buffer.ToBytes());
        Assert.Equal(7, reader.ReadInt());
        Assert.Equal(65535, reader.ReadString().Length);
    }
}
