using System.Buffers;
using System.Security.Cryptography;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// Applies a delta to a basis stream, writing the new file to an output stream and verifying its SHA-1
/// digest against the one the delta states. The digest is computed over the bytes as they are written,
/// which gives the same value as reading the output back, without a second pass over the disk, and on a
/// worker beside the reads and writes.
/// </summary>
public static class DeltaApplier
{
    /// <summary>Text logged when the result does not match the expected digest.</summary>
    public const string VerificationFailedMessage =
        "Verification of the patched file failed. The SHA1 hash of the patch result file, and the file that was used as input for the delta, do not match. This can happen if the basis file changed since the signatures were calculated.";

    /// <summary>
    /// Rebuilds the new file into <paramref name="output"/> (readable, writable, seekable; its old content is
    /// replaced). Returns false when the digest does not match. Format errors are raised; a copy that reaches
    /// outside the basis is a format error raised before anything of it is written. With
    /// <paramref name="skipVerification"/> the digest is not checked and the result is true.
    /// </summary>
    public static bool Apply(Stream basis, DeltaReader delta, Stream output, bool skipVerification = false)
    {
        if (!basis.CanRead || !basis.CanSeek) throw new ArgumentException("The basis stream must be readable and seekable.", nameof(basis));
        if (!output.CanWrite || !output.CanSeek) throw new ArgumentException("The output stream must be writable and seekable.", nameof(output));

        var expected = delta.ExpectedHash;
        output.Seek(0, SeekOrigin.Begin);
        output.SetLength(0);
        using var sink = new OutputSink(basis, output);
        delta.Apply(sink);
        var actual = sink.FinishHash();
        output.Flush();

        if (skipVerification) return true;
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
        {
            Log.Error(VerificationFailedMessage);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Gathers the commands' bytes into blocks, writes each full block to the output and hashes it on a
    /// worker while the next block is read: reading, writing and hashing overlap instead of taking turns.
    /// Two blocks of half a stream piece each keep the memory of one piece.
    /// </summary>
    private sealed class OutputSink(Stream basis, Stream output) : IDeltaCommandSink, IDisposable
    {
        private const int BlockSize = BinaryFormat.StreamPieceSize / 2;
        private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        private readonly byte[][] blocks = [ArrayPool<byte>.Shared.Rent(BlockSize), ArrayPool<byte>.Shared.Rent(BlockSize)];
        private int current;
        private int filled;
        private Task hashing = Task.CompletedTask;

        public void WriteData(ReadOnlySpan<byte> data)
        {
            while (!data.IsEmpty)
            {
                var piece = Math.Min(data.Length, BlockSize - filled);
                data[..piece].CopyTo(blocks[current].AsSpan(filled));
                filled += piece;
                data = data[piece..];
                if (filled == BlockSize) FlushBlock();
            }
        }

        public void Copy(long start, long length)
        {
            if (length == 0) return;
            var basisLength = basis.Length;
            if (start > basisLength || length > basisLength - start)
                throw new CorruptFileFormatException(
                    $"The delta does not fit the basis file: it copies bytes {start} to {start + length} but the basis file has {basisLength} bytes. The basis file is not the one the delta was made from.");

            basis.Seek(start, SeekOrigin.Begin);
            while (length > 0)
            {
                var read = basis.Read(blocks[current], filled, (int)Math.Min(length, BlockSize - filled));
                if (read == 0) break;
                filled += read;
                length -= read;
                if (filled == BlockSize) FlushBlock();
            }
        }

        public byte[] FinishHash()
        {
            FlushBlock();
#pragma warning disable RS0030 // patch worker: the digest is read only once the side hash finished
            hashing.GetAwaiter().GetResult();
#pragma warning restore RS0030
            return hash.GetHashAndReset();
        }

        /// <summary>Writes the current block, hands it to the hasher and switches to the other block.</summary>
        private void FlushBlock()
        {
            if (filled == 0) return;
            var block = blocks[current];
            var count = filled;
            output.Write(block, 0, count);
            // The other block is free once its hash is done; hashes are appended in output order.
#pragma warning disable RS0030 // patch worker: the other block is reused only once its side hash is done
            hashing.GetAwaiter().GetResult();
#pragma warning restore RS0030
            hashing = Task.Run(() => hash.AppendData(block, 0, count));
            current ^= 1;
            filled = 0;
        }

        public void Dispose()
        {
            // The hasher may still read a block: it goes back to the pool only after.
            try
            {
#pragma warning disable RS0030 // patch worker: the pooled block is returned only once the side hash stopped reading it
                hashing.Wait();
#pragma warning restore RS0030
            }
            catch (AggregateException)
            {
                // Raised by FinishHash already, or the apply failed first and its error is the one that matters.
            }

            hash.Dispose();
            foreach (var block in blocks) ArrayPool<byte>.Shared.Return(block);
        }
    }
}
