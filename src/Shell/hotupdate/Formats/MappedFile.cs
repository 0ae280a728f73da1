using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace LuaFramework;

/// <summary>
/// A whole file mapped read-only, as memory: its pages come straight from the page cache, with no copy and
/// no fresh zeroed pages for the process to fault in, which is most of what reading a large file costs.
/// </summary>
/// <remarks>
/// The file must not shrink while it is mapped: the system ends a process that touches a page past the
/// file's new end. <see cref="ThrowIfChanged"/> tells a file rewritten meanwhile.
/// </remarks>
internal sealed unsafe class MappedFile : MemoryManager<byte>
{
    private readonly string path;
    private readonly MemoryMappedFile? file;
    private readonly MemoryMappedViewAccessor? view;
    private readonly byte* start;
    private readonly int length;
    private readonly DateTime lastWrite;

    public MappedFile(string path, long maximumLength, string role)
    {
        this.path = path;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        if (stream.Length > maximumLength)
            throw new ArgumentException($"The {role} holds {stream.Length:N0} bytes, more than the {maximumLength:N0} a delta from the old file takes; build the delta from a signature instead.");
        length = (int)stream.Length;
        lastWrite = File.GetLastWriteTimeUtc(path);
        // An empty file cannot be mapped; it is simply no memory.
        if (length == 0) return;
        file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        try
        {
            view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            start = pointer + view.PointerOffset;
        }
        catch
        {
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    /// <summary>Fails when the file's length or time of last write moved since it was mapped: what was read may be torn.</summary>
    public void ThrowIfChanged(string role)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != length || info.LastWriteTimeUtc != lastWrite)
            throw new IOException($"The {role} '{path}' changed while the delta was made; make the delta again once it is written.");
    }

    public override Span<byte> GetSpan() => new(start, length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(start + elementIndex);

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        if (view != null)
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
        }

        file?.Dispose();
    }
}
