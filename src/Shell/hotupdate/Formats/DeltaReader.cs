/*
 * Turns a seekable delta stream into calls on a sink, in two stages that share one stream
 * position. The metadata is parsed on the first use of either property or of Apply, then cached;
 * that parse leaves the position at the first command. Apply walks the commands from there to the
 * end, so nothing else may move the stream in between. The digest is only handed out here:
 * comparing it with the rebuilt file is left to the caller.
 */
using System.Buffers;
using System.Buffers.Binary;

namespace LuaFramework;

/// <summary>
/// Reads a delta file: its metadata (hash algorithm and expected hash of the new file) and its
/// commands, which it replays into an <see cref="IDeltaCommandSink"/>. Every length is checked against
/// what is left of the file before anything is allocated or written, so a hostile or truncated delta
/// fails with a <see cref="CorruptFileFormatException"/> instead of an unbounded allocation.
/// </summary>
public sealed class DeltaReader
{
    private const string FileKind = "delta";
    private readonly Stream delta;
    private readonly IProgressReporter? progress;
    /// <summary>
    /// Stays null until the whole metadata has passed its checks, so it doubles as the flag that
    /// tells EnsureMetadata whether to parse.
    /// </summary>
    private byte[]? expectedHash;
    private string? hashAlgorithm;

    /// <summary>Reads from <paramref name="delta"/> (readable and seekable); <paramref name="progress"/> hears of each command.</summary>
    public DeltaReader(Stream delta, IProgressReporter? progress = null)
    {
        // Seeking is needed to rewind for the metadata, and Length and Position bound each
        // command. The reader does not dispose the stream.
        if (!delta.CanRead || !delta.CanSeek) throw new ArgumentException("The delta stream must be readable and seekable.", nameof(delta));
        this.delta = delta;
        this.progress = progress;
    }

    /// <summary>SHA-1 digest of the complete new file, as the delta states it.</summary>
    public byte[] ExpectedHash
    {
        get
        {
            EnsureMetadata();
            // Hands out the cached array itself, so a caller that writes into it changes what
            // later reads of the property return.
            return expectedHash!;
        }
    }

    /// <summary>Name of the hash algorithm of <see cref="ExpectedHash"/> (always "SHA1").</summary>
    public string HashAlgorithm
    {
        get
        {
            EnsureMetadata();
            return hashAlgorithm!;
        }
    }

    /// <summary>
    /// Replays every command after the metadata. Unknown command bytes are skipped one byte at a time,
    /// as the format asks.
    /// </summary>
    public void Apply(IDeltaCommandSink sink)
    {
        EnsureMetadata();
        var length = delta.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(BinaryFormat.StreamPieceSize);
        Span<byte> operands = stackalloc byte[16];
        try
        {
            while (delta.Position != length)
            {
                // Taken before the command byte is read, so that progress and error messages point
                // at the command itself, not at its operands.
                var commandAt = delta.Position;
                progress?.ReportProgress("Applying delta", commandAt, length);
                var command = delta.ReadByte();
                if (command < 0) break;
                switch (command)
                {
                    case BinaryFormat.CopyCommand:
                    {
                        ReadOperands(operands, commandAt);
                        var start = BinaryPrimitives.ReadInt64LittleEndian(operands);
                        var count = BinaryPrimitives.ReadInt64LittleEndian(operands[8..]);
                        // The reader does not know the basis file's length, so only the signs are
                        // checked here; a zero length passes through to the sink.
                        if (start < 0 || count < 0)
                            throw new CorruptFileFormatException($"The delta file appears to be corrupt: the copy command at byte {commandAt} has a negative start ({start}) or length ({count}).");
                        sink.Copy(start, count);
                        break;
                    }
                    case BinaryFormat.DataCommand:
                    {
                        ReadOperands(operands[..8], commandAt);
                        var count = BinaryPrimitives.ReadInt64LittleEndian(operands);
                        // Measured after the operands. In a 100-byte delta with a data command at
                        // byte 80, the position is now 89 and 11 bytes remain, so a count of 11
                        // passes and 12 is refused.
                        var remaining = length - delta.Position;
                        if (count < 0 || count > remaining)
                            throw new CorruptFileFormatException($"The delta file appears to be corrupt: the data command at byte {commandAt} claims {count} bytes but only {remaining} remain.");
                        while (count > 0)
                        {
                            var piece = (int)Math.Min(count, BinaryFormat.StreamPieceSize);
                            delta.ReadExactly(buffer, 0, piece);
                            // The span lies over the rented buffer, which the next piece
                            // overwrites, so the sink must use or copy the bytes before it
                            // returns.
                            sink.WriteData(buffer.AsSpan(0, piece));
                            count -= piece;
                        }

                        break;
                    }
                }
            }
        }
        catch (EndOfStreamException exception)
        {
            // Lengths are checked before each read, so a read ends up here when the stream gives
            // out before its stated Length. An EndOfStreamException thrown by the sink is wrapped
            // the same way.
            throw new CorruptFileFormatException("The delta file appears to be corrupt: it ends before its last command is complete.", exception);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Fills the whole span, so the caller picks the operand size by slicing: 16 bytes for a copy's
    /// two int64 values, 8 for a data command's count.
    /// </summary>
    private void ReadOperands(Span<byte> operands, long commandAt)
    {
        if (delta.Length - delta.Position < operands.Length)
            throw new CorruptFileFormatException($"The delta file appears to be corrupt: the command at byte {commandAt} is cut off.");
        delta.ReadExactly(operands);
    }

    private void EnsureMetadata()
    {
        if (expectedHash is not null) return;
        // After a failed parse the next call comes through here again and starts over from the
        // first byte, not from where the failure left the stream.
        delta.Seek(0, SeekOrigin.Begin);
        try
        {
            Span<byte> magic = stackalloc byte[BinaryFormat.DeltaHeader.Length];
            if (delta.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) != magic.Length || !magic.SequenceEqual(BinaryFormat.DeltaHeader))
                throw new CorruptFileFormatException("The delta file appears to be corrupt.");

            var version = delta.ReadByte();
            if (version != BinaryFormat.Version)
                throw new CorruptFileFormatException("The delta file uses a newer file format than this program can handle.");

            var algorithm = FormatStrings.Read(delta, BinaryFormat.MaxAlgorithmNameBytes, FileKind);
            if (algorithm != BinaryFormat.Sha1AlgorithmName)
                throw new CompatibilityException($"The delta file uses the hash algorithm '{algorithm}', which is not supported. Only '{BinaryFormat.Sha1AlgorithmName}' is supported.");

            Span<byte> lengthBytes = stackalloc byte[4];
            delta.ReadExactly(lengthBytes);
            var hashLength = BinaryPrimitives.ReadInt32LittleEndian(lengthBytes);
            // Compared before the array is allocated, so a negative or huge length never reaches
            // the allocation.
            if (hashLength != BinaryFormat.Sha1HashLength)
                throw new CorruptFileFormatException($"The delta file appears to be corrupt: its hash is {hashLength} bytes long, but a {algorithm} hash has {BinaryFormat.Sha1HashLength}.");
            var hash = new byte[hashLength];
            delta.ReadExactly(hash);

            Span<byte> marker = stackalloc byte[BinaryFormat.EndOfMetadata.Length];
            delta.ReadExactly(marker);
            if (!marker.SequenceEqual(BinaryFormat.EndOfMetadata))
                throw new CorruptFileFormatException("The delta file appears to be corrupt: the end-of-metadata marker is missing.");

            hashAlgorithm = algorithm;
            expectedHash = hash;
        }
        catch (EndOfStreamException exception)
        {
            throw new CorruptFileFormatException("The delta file appears to be corrupt: it ends inside its metadata.", exception);
        }
    }
}
