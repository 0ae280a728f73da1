/*
 * Parses a signature into memory in one forward pass: header, version, two algorithm names and end
 * marker, then fixed-size chunk records up to the end of the stream. Nothing here rewinds, so the
 * stream must stand at the signature's first byte when ReadSignature is called, and it must
 * support Length and Position. A chunk's offset in the old file is not stored; it is rebuilt by
 * adding up the lengths before it.
 */
using System.Buffers.Binary;

namespace LuaFramework;

/// <summary>Reads a signature file.</summary>
public sealed class SignatureReader(Stream signature)
{
    private const string FileKind = "signature";
    private const string CorruptMessage = "The signature file appears to be corrupt.";

    /// <summary>Reads the whole signature from the start of the stream.</summary>
    public Signature ReadSignature()
    {
        try
        {
            Span<byte> magic = stackalloc byte[BinaryFormat.SignatureHeader.Length];
            if (signature.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) != magic.Length || !magic.SequenceEqual(BinaryFormat.SignatureHeader))
                throw new CorruptFileFormatException(CorruptMessage);

            if (signature.ReadByte() != BinaryFormat.Version)
                throw new CorruptFileFormatException("The signature file uses a newer file format than this program can handle.");

            var hashAlgorithm = FormatStrings.Read(signature, BinaryFormat.MaxAlgorithmNameBytes, FileKind);
            var rollingAlgorithm = FormatStrings.Read(signature, BinaryFormat.MaxAlgorithmNameBytes, FileKind);
            Span<byte> marker = stackalloc byte[BinaryFormat.EndOfMetadata.Length];
            signature.ReadExactly(marker);
            if (!marker.SequenceEqual(BinaryFormat.EndOfMetadata)) throw new CorruptFileFormatException(CorruptMessage);

            // Names are judged only after the marker has matched, so metadata with a wrong marker
            // is reported as corrupt, not as incompatible.
            if (hashAlgorithm != BinaryFormat.Sha1AlgorithmName)
                throw new CompatibilityException($"The signature file uses the hash algorithm '{hashAlgorithm}', which is not supported. Only '{BinaryFormat.Sha1AlgorithmName}' is supported.");
            if (rollingAlgorithm != BinaryFormat.Adler32AlgorithmName)
                throw new CompatibilityException($"The signature file uses the rolling checksum algorithm '{rollingAlgorithm}', which is not supported. Only '{BinaryFormat.Adler32AlgorithmName}' is supported.");

            return new Signature(hashAlgorithm, rollingAlgorithm, ReadChunks());
        }
        catch (EndOfStreamException exception)
        {
            throw new CorruptFileFormatException(CorruptMessage, exception);
        }
    }

    private List<ChunkSignature> ReadChunks()
    {
        // Two bytes of length, four of checksum and the digest: 26 bytes with SHA-1's 20.
        const int recordLength = BinaryFormat.Sha1HashLength + 6;
        var remaining = signature.Length - signature.Position;
        // With 26-byte records, 52 bytes left make two chunks, 60 leave 8 over and are refused,
        // and 0 gives an empty list.
        if (remaining % recordLength != 0)
            throw new CorruptFileFormatException("The signature file appears to be corrupt; at least one chunk has data missing.");

        var chunks = new List<ChunkSignature>((int)Math.Min(remaining / recordLength, int.MaxValue));
        var record = new byte[recordLength];
        long start = 0;
        while (signature.Length - signature.Position >= 2)
        {
            signature.ReadExactly(record);
            var length = BinaryPrimitives.ReadInt16LittleEndian(record);
            if (length <= 0)
                throw new CorruptFileFormatException($"The signature file appears to be corrupt: chunk {chunks.Count} has the length {length}.");
            var checksum = BinaryPrimitives.ReadUInt32LittleEndian(record.AsSpan(2));
            // The record buffer is reused for the next chunk, so the digest has to be copied out
            // of it.
            chunks.Add(new ChunkSignature(start, length, checksum, record.AsSpan(6).ToArray()));
            // Chunks of 2048, 2048 and 500 bytes start at 0, 2048 and 4096; the check for positive
            // lengths keeps these offsets strictly rising.
            start += length;
        }

        return chunks;
    }
}
