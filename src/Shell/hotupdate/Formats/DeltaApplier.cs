using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// Applies a delta to a basis stream, writing the new file to an output stream and verifying its SHA-1
/// digest against the one the delta states. The digest is computed over the bytes as they are written,
/// which gives the same value as reading the output back, without a second pass over the disk, and on a
/// thread of its own beside the reads and writes.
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
        // Truncating a file that is already empty is not free: ext4 then starts its writeback when the file closes.
        if (output.Length != 0) output.SetLength(0);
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
    /// Gathers the commands' bytes into a ring of small blocks. The calling thread reads the basis and writes
    /// each full block to the output; a digest thread of the call's own hashes the written blocks in output
    /// order right behind it, while they are still in the processor's cache. The ring lets the two threads
    /// drift apart by up to one stream piece (its whole memory), so a stall of either on a busy machine does
    /// not stop the other. An output that fits in one block is hashed on the calling thread: no thread starts.
    /// </summary>
    private sealed class OutputSink : IDeltaCommandSink, IDisposable
    {
        private const int BlockSize = 128 * 1024;
        private const int BlockCount = BinaryFormat.StreamPieceSize / BlockSize;
        private const int EndOfBlocks = -1;

        private readonly Stream basis;
        private readonly Stream output;
        private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        private readonly byte[] ring = ArrayPool<byte>.Shared.Rent(BlockSize * BlockCount);
        private readonly int[] lengths = new int[BlockCount];

        // Blocks written and waiting for the digest thread, and blocks free to fill besides the current one.
        private readonly SemaphoreSlim written = new(0, BlockCount);
        private readonly SemaphoreSlim free = new(BlockCount - 1, BlockCount);
        private Thread? digestThread;
        private Exception? digestFailure;
        private int current;
        private int filled;
        private bool stopped;

        public OutputSink(Stream basis, Stream output)
        {
            this.basis = basis;
            this.output = output;
        }

        private Span<byte> Unfilled => ring.AsSpan(current * BlockSize + filled, BlockSize - filled);

        public void WriteData(ReadOnlySpan<byte> data)
        {
            while (!data.IsEmpty)
            {
                var unfilled = Unfilled;
                var piece = Math.Min(data.Length, unfilled.Length);
                data[..piece].CopyTo(unfilled);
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
                var unfilled = Unfilled;
                var read = basis.Read(unfilled[..(int)Math.Min(length, unfilled.Length)]);
                if (read == 0) break;
                filled += read;
                length -= read;
                if (filled == BlockSize) FlushBlock();
            }
        }

        public byte[] FinishHash()
        {
            if (digestThread is null)
            {
                output.Write(ring, 0, filled);
                hash.AppendData(ring, 0, filled);
                filled = 0;
            }
            else
            {
                FlushBlock();
                StopDigestThread();
                if (digestFailure is not null) ExceptionDispatchInfo.Throw(digestFailure);
            }

            return hash.GetHashAndReset();
        }

        /// <summary>Writes the current block, hands it to the digest thread and moves on to a free block.</summary>
        private void FlushBlock()
        {
            if (filled == 0) return;
            output.Write(ring, current * BlockSize, filled);
            if (digestThread is null)
            {
                var thread = new Thread(HashWrittenBlocks) { IsBackground = true, Name = "Patch digest" };
                thread.Start();
                digestThread = thread;
            }

            lengths[current] = filled;
            written.Release();
            current = (current + 1) % BlockCount;
            filled = 0;
            // The next block still holds bytes the digest thread has not hashed until it says so.
            free.Wait();
        }

        private void HashWrittenBlocks()
        {
            for (var block = 0; ; block = (block + 1) % BlockCount)
            {
                written.Wait();
                var length = lengths[block];
                if (length == EndOfBlocks) return;
                try
                {
                    if (digestFailure is null) hash.AppendData(ring, block * BlockSize, length);
                }
                catch (Exception exception)
                {
                    // Raised by FinishHash; the blocks keep being released so the writer never waits forever.
                    digestFailure = exception;
                }

                free.Release();
            }
        }

        /// <summary>Tells the digest thread that no block follows the ones handed to it and waits for it to end.</summary>
        private void StopDigestThread()
        {
            if (digestThread is null || stopped) return;
            stopped = true;
            lengths[current] = EndOfBlocks;
            written.Release();
            digestThread.Join();
        }

        public void Dispose()
        {
            // After a failure the digest thread may still read blocks of the ring: it goes back to the pool only after.
            StopDigestThread();
            hash.Dispose();
            written.Dispose();
            free.Dispose();
            ArrayPool<byte>.Shared.Return(ring);
        }
    }
}
