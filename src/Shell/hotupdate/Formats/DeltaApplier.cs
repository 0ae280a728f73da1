using System.Buffers;
using System.Security.Cryptography;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// Applies a delta to a basis stream, writing the new file to an output stream and verifying its SHA-1
/// digest against the one the delta states. The digest is computed over the bytes as they are written,
/// which gives the same value as reading the output back, without a second pass over the disk.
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
        output.Flush();

        if (skipVerification) return true;
        var actual = sink.FinishHash();
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
        {
            Log.Error(VerificationFailedMessage);
            return false;
        }

        return true;
    }

    /// <summary>Writes the commands' bytes to the output and hashes them on the way.</summary>
    private sealed class OutputSink(Stream basis, Stream output) : IDeltaCommandSink, IDisposable
    {
        private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
        private byte[]? copyBuffer;

        public void WriteData(ReadOnlySpan<byte> data)
        {
            output.Write(data);
            hash.AppendData(data);
        }

        public void Copy(long start, long length)
        {
            if (length == 0) return;
            var basisLength = basis.Length;
            if (start > basisLength || length > basisLength - start)
                throw new CorruptFileFormatException(
                    $"The delta does not fit the basis file: it copies bytes {start} to {start + length} but the basis file has {basisLength} bytes. The basis file is not the one the delta was made from.");

            copyBuffer ??= ArrayPool<byte>.Shared.Rent(BinaryFormat.StreamPieceSize);
            basis.Seek(start, SeekOrigin.Begin);
            while (length > 0)
            {
                var read = basis.Read(copyBuffer, 0, (int)Math.Min(length, copyBuffer.Length));
                if (read == 0) break;
                var piece = copyBuffer.AsSpan(0, read);
                output.Write(piece);
                hash.AppendData(piece);
                length -= read;
            }
        }

        public byte[] FinishHash() => hash.GetHashAndReset();

        public void Dispose()
        {
            hash.Dispose();
            if (copyBuffer is not null) ArrayPool<byte>.Shared.Return(copyBuffer);
        }
    }
}
