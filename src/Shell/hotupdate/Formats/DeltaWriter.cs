using System.Buffers.Binary;

namespace LuaFramework;

/// <summary>
/// Writes a delta file: the metadata, then copy and data commands. Copies of adjacent basis ranges are
/// merged into one command, so an unchanged stretch of the file costs one command however many chunks
/// it spans. Call <see cref="Finish"/> after the last command.
/// </summary>
public sealed class DeltaWriter(Stream delta)
{
    private long hashPosition = -1;
    private long pendingCopyStart;
    private long pendingCopyLength;

    /// <summary>Writes the metadata with the SHA-1 digest of the new file.</summary>
    public void WriteMetadata(string hashAlgorithm, ReadOnlySpan<byte> expectedHash)
    {
        delta.Write(BinaryFormat.DeltaHeader);
        delta.WriteByte(BinaryFormat.Version);
        FormatStrings.Write(delta, hashAlgorithm);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, expectedHash.Length);
        delta.Write(length);
        hashPosition = delta.CanSeek ? delta.Position : -1;
        delta.Write(expectedHash);
        delta.Write(BinaryFormat.EndOfMetadata);
    }

    /// <summary>
    /// Replaces the digest written by <see cref="WriteMetadata"/>, for writers that learn the digest only
    /// after the commands (the stream must be seekable and the digest of the same length).
    /// </summary>
    public void OverwriteExpectedHash(ReadOnlySpan<byte> expectedHash)
    {
        if (hashPosition < 0) throw new InvalidOperationException("The expected hash can only be replaced on a seekable stream after WriteMetadata.");
        var end = delta.Position;
        delta.Position = hashPosition;
        delta.Write(expectedHash);
        delta.Position = end;
    }

    /// <summary>Appends a copy of <paramref name="length"/> basis bytes from <paramref name="start"/>.</summary>
    public void WriteCopy(long start, long length)
    {
        if (length == 0) return;
        if (pendingCopyLength > 0 && pendingCopyStart + pendingCopyLength == start)
        {
            pendingCopyLength += length;
            return;
        }

        FlushCopy();
        pendingCopyStart = start;
        pendingCopyLength = length;
    }

    /// <summary>Appends literal bytes as one data command.</summary>
    public void WriteData(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        FlushCopy();
        Span<byte> header = stackalloc byte[9];
        header[0] = BinaryFormat.DataCommand;
        BinaryPrimitives.WriteInt64LittleEndian(header[1..], data.Length);
        delta.Write(header);
        delta.Write(data);
    }

    /// <summary>Writes any command still held back and flushes the stream.</summary>
    public void Finish()
    {
        FlushCopy();
        delta.Flush();
    }

    private void FlushCopy()
    {
        if (pendingCopyLength == 0) return;
        Span<byte> command = stackalloc byte[17];
        command[0] = BinaryFormat.CopyCommand;
        BinaryPrimitives.WriteInt64LittleEndian(command[1..], pendingCopyStart);
        BinaryPrimitives.WriteInt64LittleEndian(command[9..], pendingCopyLength);
        delta.Write(command);
        pendingCopyLength = 0;
    }
}
