using System.Buffers;

namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// A growable output buffer whose arrays come from the shared pool: encoding a large document
/// again and again reuses the same few big arrays instead of leaving megabytes of garbage per call,
/// and <see cref="Release"/> hands them back so an idle instance holds nothing big.
/// </summary>
internal sealed class PooledBufferWriter : IBufferWriter<byte>
{
    private const int InitialSize = 256;

    private byte[] buffer = ArrayPool<byte>.Shared.Rent(InitialSize);
    private int written;

    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, written);

    public int Capacity => buffer.Length;

    public void ResetWrittenCount() => written = 0;

    public void Advance(int count)
    {
        if ((uint)count > (uint)(buffer.Length - written)) throw new ArgumentOutOfRangeException(nameof(count));
        written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return buffer.AsMemory(written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return buffer.AsSpan(written);
    }

    /// <summary>Returns a big array to the pool and starts again small.</summary>
    public void Release()
    {
        written = 0;
        if (buffer.Length <= InitialSize) return;
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = ArrayPool<byte>.Shared.Rent(InitialSize);
    }

    private void Ensure(int sizeHint)
    {
        int wanted = Math.Max(sizeHint, 1);
        if (buffer.Length - written >= wanted) return;
        long size = Math.Max((long)buffer.Length * 2, (long)written + wanted);
        if (size > Array.MaxLength) throw new JsonEncodeException("Cannot serialise: the text would be too large");
        var grown = ArrayPool<byte>.Shared.Rent((int)size);
        WrittenSpan.CopyTo(grown);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = grown;
    }
}
