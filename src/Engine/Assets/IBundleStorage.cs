namespace Tarnvale.Engine.Assets;

/// <summary>Where a bundle's bytes are: an open file or a block of memory. Reads are positional and thread-safe.</summary>
internal interface IBundleStorage : IDisposable
{
    long Length { get; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/>; returns the bytes read (fewer only at the end).</summary>
    int Read(long offset, Span<byte> buffer);
}

/// <summary>A bundle file kept open for reading; other processes may read, replace or delete it meanwhile.</summary>
internal sealed class FileBundleStorage : IBundleStorage
{
    private readonly Microsoft.Win32.SafeHandles.SafeFileHandle handle;

    public FileBundleStorage(string path)
    {
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        Length = RandomAccess.GetLength(handle);
    }

    public long Length { get; }

    public int Read(long offset, Span<byte> buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var read = RandomAccess.Read(handle, buffer[total..], offset + total);
            if (read == 0) break;
            total += read;
        }

        return total;
    }

    public void Dispose() => handle.Dispose();
}

/// <summary>A bundle held in memory.</summary>
internal sealed class MemoryBundleStorage(ReadOnlyMemory<byte> bytes) : IBundleStorage
{
    public long Length => bytes.Length;

    public int Read(long offset, Span<byte> buffer)
    {
        if (offset >= bytes.Length) return 0;
        var available = bytes.Span[(int)offset..];
        var count = Math.Min(available.Length, buffer.Length);
        available[..count].CopyTo(buffer);
        return count;
    }

    public void Dispose()
    {
    }
}
