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
        var blockLength = chunksPerBlock * ChunkSize;
        var buffer = ArrayPool<byte>.Shared.Rent(blockLength);
        var checksums = new uint[chunksPerBlock];
        var hashes = new byte[chunksPerBlock * BinaryFormat.Sha1HashLength];
        long done = 0;
        try
        {
            while (true)
            {
                var read = basis.ReadAtLeast(buffer.AsSpan(0, blockLength), blockLength, throwOnEndOfStream: false);
                if (read == 0) break;
                var chunks = (read + ChunkSize - 1) / ChunkSize;
                HashChunks(buffer, read, chunks, checksums, hashes);
                for (var i = 0; i < chunks; i++)
                {
                    var length = Math.Min(ChunkSize, read - i * ChunkSize);
                    writer.WriteChunk((short)length, checksums[i], hashes.AsSpan(i * BinaryFormat.Sha1HashLength, BinaryFormat.Sha1HashLength));
                }

                done += read;
                progress?.ReportProgress("Building signature", done, total);
                if (read < blockLength) break;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Chunks are independent, so a big block is hashed on several cores; records are still written in order.
    private void HashChunks(byte[] buffer, int read, int chunks, uint[] checksums, byte[] hashes)
    {
        const int chunksPerTask = 64;
        var tasks = (chunks + chunksPerTask - 1) / chunksPerTask;
        if (tasks <= 1)
        {
            HashRange(buffer, read, 0, chunks, checksums, hashes);
            return;
        }

        Parallel.For(0, tasks, task => HashRange(buffer, read, task * chunksPerTask, Math.Min(chunks, (task + 1) * chunksPerTask), checksums, hashes));
    }

    private void HashRange(byte[] buffer, int read, int first, int end, uint[] checksums, byte[] hashes)
    {
        for (var i = first; i < end; i++)
        {
            var offset = i * ChunkSize;
            var chunk = buffer.AsSpan(offset, Math.Min(ChunkSize, read - offset));
            checksums[i] = Adler32RollingChecksum.Calculate(chunk);
            SHA1.HashData(chunk, hashes.AsSpan(i * BinaryFormat.Sha1HashLength, BinaryFormat.Sha1HashLength));
        }
    }
}
