using System.Buffers;
using System.Security.Cryptography;

namespace LuaFramework;

/// <summary>
/// Builds a delta from the signature of an old file and the new file. A window of one chunk rolls over
/// the new file byte by byte; where its rolling checksum and SHA-1 digest match a chunk of the old file the
/// delta copies that chunk, everything else becomes literal data. Small edits, insertions and deletions
/// therefore cost about one chunk of literal bytes each, and the rest of the file is a few copy commands.
/// The new file streams through one buffer; nothing is allocated per byte.
/// </summary>
public sealed class DeltaBuilder
{
    private const int MinimumBufferSize = 4 * 1024 * 1024;

    /// <summary>
    /// Writes the delta that turns the signature's file into <paramref name="newFile"/> (read from its current
    /// position). The delta stream should be seekable (the digest of the new file is filled in at the end);
    /// otherwise the new file must be seekable so that it can be hashed first.
    /// </summary>
    public void Build(Stream newFile, Signature signature, Stream delta, IProgressReporter? progress = null)
    {
        if (signature.HashAlgorithm != BinaryFormat.Sha1AlgorithmName)
            throw new CompatibilityException($"The signature uses the hash algorithm '{signature.HashAlgorithm}', which is not supported.");
        if (signature.RollingChecksumAlgorithm != BinaryFormat.Adler32AlgorithmName)
            throw new CompatibilityException($"The signature uses the rolling checksum algorithm '{signature.RollingChecksumAlgorithm}', which is not supported.");

        var writer = new DeltaWriter(delta);
        var fillHashLater = delta.CanSeek;
        if (fillHashLater)
        {
            writer.WriteMetadata(BinaryFormat.Sha1AlgorithmName, new byte[BinaryFormat.Sha1HashLength]);
        }
        else if (newFile.CanSeek)
        {
            var origin = newFile.Position;
            var digest = SHA1.HashData(newFile);
            newFile.Position = origin;
            writer.WriteMetadata(BinaryFormat.Sha1AlgorithmName, digest);
        }
        else
        {
            throw new ArgumentException("Either the delta stream or the new file must be seekable.", nameof(delta));
        }

        using var fileHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        var scan = new Scan(newFile, signature, writer, fileHash, progress);
        scan.Run();
        writer.Finish();
        // Run has waited for the last piece of the digest.
        if (fillHashLater)
        {
            writer.OverwriteExpectedHash(fileHash.GetHashAndReset());
            delta.Flush();
        }
    }

    /// <summary>One pass of the rolling window over the new file.</summary>
    private sealed class Scan
    {
        private readonly Stream source;
        private readonly DeltaWriter writer;
        private readonly IncrementalHash fileHash;
        private readonly IProgressReporter? progress;
        private readonly ChunkIndex index;
        private readonly int[] otherLengthChunks;
        private readonly int window;
        private readonly long total;
        private byte[] buffer = [];
        private int start;
        private int end;
        private int literalStart;
        private long bufferOffset;
        private bool endOfFile;
        private Task hashing = Task.CompletedTask;

        public Scan(Stream source, Signature signature, DeltaWriter writer, IncrementalHash fileHash, IProgressReporter? progress)
        {
            this.source = source;
            this.writer = writer;
            this.fileHash = fileHash;
            this.progress = progress;
            window = MostCommonLength(signature.Chunks);
            index = new ChunkIndex(signature.Chunks, window);
            otherLengthChunks = Enumerable.Range(0, index.Count).Where(i => index.LengthOf(i) != window).ToArray();
            total = source.CanSeek ? source.Length - source.Position : -1;
        }

        public void Run()
        {
            buffer = ArrayPool<byte>.Shared.Rent(Math.Max(MinimumBufferSize, window * 16));
            try
            {
                if (index.Count == 0) ReadAllAsLiteral();
                else Roll();
                writer.WriteData(buffer.AsSpan(literalStart, end - literalStart));
                literalStart = end;
#pragma warning disable RS0030 // delta worker: the side hash must finish with the last buffer before the digest is read
                hashing.GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
            finally
            {
                // The buffer goes back to the pool only once nothing reads it any more.
                try
                {
#pragma warning disable RS0030 // delta worker: the pooled buffer is returned only once the side hash stopped reading it
                    hashing.Wait();
#pragma warning restore RS0030
                }
                catch (AggregateException)
                {
                    // Already raised above, or the scan failed first and its error is the one that matters.
                }

                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        // An empty signature matches nothing: the new file is all literal data.
        private void ReadAllAsLiteral()
        {
            while (!endOfFile)
            {
                start = end;
                Refill();
            }

            start = end;
        }

        private void Roll()
        {
            var expected = -1;
            uint checksum = 0;
            var checksumValid = false;
            while (true)
            {
                // Keep one byte beyond the window so that it can roll.
                if (end - start <= window && !endOfFile) Refill();
                var available = end - start;
                if (available < window) break;

                if (!checksumValid)
                {
                    // Right after a match the next old chunk is the likeliest continuation, even when it is
                    // shorter than the window (the old file's last chunk). Its digest alone decides, which
                    // spares the checksum over unchanged stretches of the file.
                    if ((uint)expected < (uint)index.Count && index.LengthOf(expected) <= available
                        && index.HashMatches(expected, buffer.AsSpan(start, index.LengthOf(expected))))
                    {
                        EmitCopy(expected);
                        expected++;
                        continue;
                    }

                    checksum = Adler32RollingChecksum.Calculate(buffer.AsSpan(start, window));
                    checksumValid = true;
                }

                var match = index.Find(checksum, buffer.AsSpan(start, window), expected);
                if (match >= 0)
                {
                    EmitCopy(match);
                    expected = match + 1;
                    checksumValid = false;
                    continue;
                }

                if (available == window) break;
                checksum = Adler32RollingChecksum.Rotate(checksum, buffer[start], buffer[start + window], window);
                start++;
            }

            MatchTail(expected);
        }

        // Fewer bytes than a window remain: only a shorter chunk can still match, and only where the tail starts.
        private void MatchTail(int expected)
        {
            var remaining = end - start;
            if ((uint)expected < (uint)index.Count && index.LengthOf(expected) <= remaining
                && index.Matches(expected, buffer.AsSpan(start, index.LengthOf(expected))))
            {
                EmitCopy(expected);
                return;
            }

            foreach (var chunk in otherLengthChunks)
            {
                if (index.LengthOf(chunk) > remaining || !index.Matches(chunk, buffer.AsSpan(start, index.LengthOf(chunk)))) continue;
                EmitCopy(chunk);
                return;
            }
        }

        private void EmitCopy(int chunk)
        {
            writer.WriteData(buffer.AsSpan(literalStart, start - literalStart));
            writer.WriteCopy(index.StartOf(chunk), index.LengthOf(chunk));
            start += index.LengthOf(chunk);
            literalStart = start;
        }

        // Hands the literal bytes before the window to the writer, moves the window to the front of the
        // buffer and reads until the buffer is full or the file ends.
        private void Refill()
        {
            // The digest of the new file is computed beside the scan; the bytes it reads must stay put until it is done.
#pragma warning disable RS0030 // delta worker: the side hash must finish with the buffer before it is refilled
            hashing.GetAwaiter().GetResult();
#pragma warning restore RS0030
            writer.WriteData(buffer.AsSpan(literalStart, start - literalStart));
            var kept = end - start;
            buffer.AsSpan(start, kept).CopyTo(buffer);
            bufferOffset += start;
            start = 0;
            literalStart = 0;
            end = kept;
            while (end < buffer.Length)
            {
                var read = source.Read(buffer, end, buffer.Length - end);
                if (read == 0)
                {
                    endOfFile = true;
                    break;
                }

                end += read;
            }

            var hashFrom = kept;
            var hashCount = end - kept;
            if (hashCount > 0) hashing = Task.Run(() => fileHash.AppendData(buffer, hashFrom, hashCount));

            progress?.ReportProgress("Building delta", bufferOffset + end, total);
        }

        private static int MostCommonLength(IReadOnlyList<ChunkSignature> chunks)
        {
            if (chunks.Count == 0) return 0;
            return chunks.GroupBy(c => (int)c.Length).OrderByDescending(g => g.Count()).ThenByDescending(g => g.Key).First().Key;
        }
    }
}
