using System.Buffers.Binary;

namespace LuaFramework;

/// <summary>Writes a signature file: first the metadata, then one record per chunk in file order.</summary>
public sealed class SignatureWriter(Stream signature)
{
    /// <summary>Writes everything up to and including the end-of-metadata marker.</summary>
    public void WriteMetadata(string hashAlgorithm = BinaryFormat.Sha1AlgorithmName, string rollingChecksumAlgorithm = BinaryFormat.Adler32AlgorithmName)
    {
        signature.Write(BinaryFormat.SignatureHeader);
        signature.WriteByte(BinaryFormat.Version);
        FormatStrings.Write(signature, hashAlgorithm);
        FormatStrings.Write(signature, rollingChecksumAlgorithm);
        signature.Write(BinaryFormat.EndOfMetadata);
    }

    /// <summary>Writes one chunk record (length, rolling checksum, digest); the start offset is implied by the order.</summary>
    public void WriteChunk(ChunkSignature chunk) => WriteChunk(chunk.Length, chunk.RollingChecksum, chunk.Hash);

    /// <summary>Writes one chunk record without allocating a record value.</summary>
    public void WriteChunk(short length, uint rollingChecksum, ReadOnlySpan<byte> hash)
    {
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteInt16LittleEndian(header, length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[2..], rollingChecksum);
        signature.Write(header);
        signature.Write(hash);
    }
}
