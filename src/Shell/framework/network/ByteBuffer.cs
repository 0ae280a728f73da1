using System.Buffers.Binary;
using System.Text;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// The binary message buffer shared by the game server connection and the scripts. A buffer is either
/// a write buffer (created empty, grows as the scripts write) or a read buffer (over the bytes of one
/// received message). The encodings are fixed by the gateway wire format: integers little-endian,
/// floating-point numbers big-endian, strings with a 2-byte little-endian byte count, byte blocks with a
/// 4-byte little-endian byte count.
/// </summary>
/// <remarks>
/// Reading past the end, writing to a read buffer and using a closed buffer throw with a message that
/// names the operation and the position, so a script author sees which field of which message is wrong.
/// </remarks>
[LuaBind]
public sealed class ByteBuffer : IScriptHeldMemory
{
    private const int InitialWriteCapacity = 64;

    private byte[]? data;
    private readonly bool isWriteBuffer;
    private int length;
    private int position;

    /// <summary>Creates an empty write buffer.</summary>
    public ByteBuffer()
    {
        data = [];
        isWriteBuffer = true;
    }

    /// <summary>Creates a read buffer over <paramref name="data"/>; the array is used as it is, not copied.</summary>
    public ByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
        length = data.Length;
    }

    /// <summary>True for a write buffer, false for a read buffer.</summary>
    public bool IsWriteBuffer => isWriteBuffer;

    /// <inheritdoc />
    [LuaHide]
    public long HeldBytes => data?.Length ?? 0;

    /// <summary>Bytes written so far (write buffer) or the size of the message (read buffer).</summary>
    public int Length => length;

    /// <summary>The read position of a read buffer (0 for a write buffer).</summary>
    public int Position => position;

    /// <summary>Bytes of a read buffer not yet read.</summary>
    public int Remaining => length - position;

    /// <summary>True once <see cref="Close"/> ran.</summary>
    public bool IsClosed => data is null;

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte v) => Reserve(1, nameof(WriteByte))[0] = v;

    /// <summary>Writes 2 bytes, little-endian, unsigned.</summary>
    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2, nameof(WriteShort)), v);

    /// <summary>Writes 4 bytes, little-endian, signed.</summary>
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4, nameof(WriteInt)), v);

    /// <summary>Writes 8 bytes, little-endian, signed.</summary>
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8, nameof(WriteLong)), v);

    /// <summary>Writes a 4-byte IEEE single, big-endian.</summary>
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4, nameof(WriteFloat)), v);

    /// <summary>Writes an 8-byte IEEE double, big-endian.</summary>
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8, nameof(WriteDouble)), v);

    /// <summary>
    /// Writes a 2-byte little-endian byte count, then the UTF-8 bytes of <paramref name="s"/>
    /// (null writes an empty string).
    /// </summary>
    /// <exception cref="ArgumentException">The UTF-8 form is longer than 65535 bytes, which the count cannot hold.</exception>
    public void WriteString(string? s)
    {
        s ??= string.Empty;
        var byteCount = Encoding.UTF8.GetByteCount(s);
        if (byteCount > ushort.MaxValue)
            throw new ArgumentException($"ByteBuffer.WriteString: the string is {byteCount} UTF-8 bytes long, but its 2-byte count holds at most {ushort.MaxValue}; split it or send it with WriteBytes.", nameof(s));
        var target = Reserve(2 + byteCount, nameof(WriteString));
        BinaryPrimitives.WriteUInt16LittleEndian(target, (ushort)byteCount);
        Encoding.UTF8.GetBytes(s, target[2..]);
    }

    /// <summary>Writes a 4-byte little-endian byte count, then the bytes (null writes an empty block).</summary>
    public void WriteBytes(byte[]? b) => WriteBlock(b ?? [], nameof(WriteBytes));

    /// <summary>
    /// Writes the bytes of a script-side byte string, laid out as <see cref="WriteBytes"/>. The binding
    /// layer hands a Lua string to this method as its raw bytes.
    /// </summary>
    public void WriteBuffer(byte[]? lb) => WriteBlock(lb ?? [], nameof(WriteBuffer));

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1, nameof(ReadByte))[0];

    /// <summary>Reads 2 bytes, little-endian, as a signed 16-bit value.</summary>
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2, nameof(ReadShort)));

    /// <summary>Reads 4 bytes, little-endian, signed.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, nameof(ReadInt)));

    /// <summary>Reads 8 bytes, little-endian, signed.</summary>
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, nameof(ReadLong)));

    /// <summary>Reads a 4-byte IEEE single, big-endian.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4, nameof(ReadFloat)));

    /// <summary>Reads an 8-byte IEEE double, big-endian.</summary>
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8, nameof(ReadDouble)));

    /// <summary>Reads a 2-byte little-endian byte count, then that many UTF-8 bytes.</summary>
    public string ReadString()
    {
        var start = position;
        var count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, nameof(ReadString)));
        if (count > Remaining)
        {
            position = start;
            throw new EndOfStreamException($"ByteBuffer.ReadString: the byte count at position {start} says {count}, but only {length - start - 2} bytes follow it.");
        }

        return Encoding.UTF8.GetString(Take(count, nameof(ReadString)));
    }

    /// <summary>Reads a 4-byte little-endian byte count, then that many bytes.</summary>
    public byte[] ReadBytes() => ReadBlock(nameof(ReadBytes));

    /// <summary>Reads a block written by <see cref="WriteBuffer"/>; the binding layer hands it to Lua as a byte string.</summary>
    public byte[] ReadBuffer() => ReadBlock(nameof(ReadBuffer));

    /// <summary>Returns a copy of everything written (write buffer) or of the whole message (read buffer).</summary>
    public byte[] ToBytes() => LiveData(nameof(ToBytes)).AsSpan(0, length).ToArray();

    /// <summary>Flushes pending writes. Writes land in the buffer at once, so there is never anything pending.</summary>
    public void Flush() => LiveData(nameof(Flush));

    /// <summary>Releases the bytes; any later use of the buffer throws. Closing twice is harmless.</summary>
    public void Close()
    {
        data = null;
        length = 0;
        position = 0;
    }

    /// <summary>The written or received bytes without copying, for the connection's send path.</summary>
    internal ReadOnlySpan<byte> WrittenSpan => LiveData(nameof(WrittenSpan)).AsSpan(0, length);

    /// <inheritdoc />
    public override string ToString() => data is null
        ? "ByteBuffer (closed)"
        : isWriteBuffer ? $"ByteBuffer (write, {length} bytes)" : $"ByteBuffer (read, {position}/{length} bytes)";

    private void WriteBlock(byte[] bytes, string operation)
    {
        var target = Reserve(4 + bytes.Length, operation);
        BinaryPrimitives.WriteInt32LittleEndian(target, bytes.Length);
        bytes.CopyTo(target[4..]);
    }

    private byte[] ReadBlock(string operation)
    {
        var start = position;
        var count = BinaryPrimitives.ReadInt32LittleEndian(Take(4, operation));
        if (count < 0 || count > Remaining)
        {
            position = start;
            throw new EndOfStreamException($"ByteBuffer.{operation}: the byte count at position {start} says {count}, but only {length - start - 4} bytes follow it.");
        }

        return Take(count, operation).ToArray();
    }

    private Span<byte> Reserve(int count, string operation)
    {
        var buffer = LiveData(operation);
        if (!isWriteBuffer)
            throw new InvalidOperationException($"ByteBuffer.{operation}: this is a read buffer (a received message); write into a new ByteBuffer() instead.");
        var needed = length + count;
        if (needed > buffer.Length)
        {
            var grown = new byte[Math.Max(needed, Math.Max(InitialWriteCapacity, buffer.Length * 2))];
            buffer.AsSpan(0, length).CopyTo(grown);
            data = buffer = grown;
        }

        var span = buffer.AsSpan(length, count);
        length = needed;
        return span;
    }

    private ReadOnlySpan<byte> Take(int count, string operation)
    {
        var buffer = LiveData(operation);
        if (isWriteBuffer)
            throw new InvalidOperationException($"ByteBuffer.{operation}: this is a write buffer; read from a received message or from new ByteBuffer(bytes).");
        if (count > length - position)
            throw new EndOfStreamException($"ByteBuffer.{operation}: needs {count} bytes at position {position}, but only {length - position} of the message's {length} bytes remain.");
        var span = buffer.AsSpan(position, count);
        position += count;
        return span;
    }

    private byte[] LiveData(string operation) =>
        data ?? throw new ObjectDisposedException(nameof(ByteBuffer), $"ByteBuffer.{operation}: the buffer was closed (SendMessage closes the buffer it sends); build a new one.");
}
