using System.Buffers;
using System.Security.Cryptography;

namespace LuaFramework;

/// <summary>
/// Builds the signature of an old file: it cuts the file into chunks of <see cref="ChunkSize"/> bytes (the
/// last may be shorter) and writes each chunk's rolling checksum and SHA-1 digest.
/// </summary>
public sealed class SignatureBuilder
{
    /// <summary>
    /// The default chunk size, 2 KiB. An edit costs at most about one chunk of literal bytes in the delta,
    /// and the signature stays near 1.3% of the file (26 bytes per chunk); larger chunks shrink the
    /// signature but grow every edit's share of the delta.
    /// </summary>
    public const int DefaultChunkSize = 2048;

    /// <summary>Smallest chunk size accepted.</summary>
    public const int MinimumChunkSize = 128;

    /// <summary>Largest chunk size the format's int16 chunk length can carry, rounded down to a whole KiB.</summary>
    public const int MaximumChunkSize = 31 * 1024;

    public SignatureBuilder(int chunkSize = DefaultChunkSize)
    {
        if (chunkSize < MinimumChunkSize || chunkSize > MaximumChunkSize)
            throw new ArgumentOutOfRangeException(nameof(chunkSize), chunkSize, $"The chunk size must be between {MinimumChunkSize} and {MaximumChunkSize} bytes.");
        ChunkSize = chunkSize;
    }

    /// <summary>Length of every chunk but the last.</summary>
    public int ChunkSize { get; }

    /// <summary>Writes the signature of <paramref name="basis"/> (read from its current position to its end).</summary>
    public void Build(Stream basis, SignatureWriter writer, IProgressReporter? progress = null)
    {
        writer.WriteMetadata();
        var total = basis.CanSeek ? basis.Length : -1;
        var chunksPerBlock = Math.Max(1, BinaryFormat.StreamPieceSize / ChunkSize);
        var buffer = ArrayPool<byte>.Shared.Rent(chunksPerBlock * ChunkSize);
        Span<byte> hash = stackalloc byte[BinaryFormat.Sha1HashLength];
        long done = 0;
        try
        {
            while (true)
            {
                var read = basis.ReadAtLeast(buffer.AsSpan(0, chunksPerBlock * ChunkSize), chunksPerBlock * ChunkSize, throwOnEndOfStream: false);
                if (read == 0) break;
                for (var offset = 0; offset < read; offset += ChunkSize)
                {
                    var chunk = buffer.AsSpan(offset, Math.Min(ChunkSize, read - offset));
                    SHA1.HashData(chunk, hash);
                    writer.WriteChunk((short)chunk.Length, Adler32RollingChecksum.Calculate(chunk), hash);
                }

                done += read;
                progress?.ReportProgress("Building signature", done, total);
                if (read < chunksPerBlock * ChunkSize) break;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
