namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>What a deflate stream does after taking a chunk of input.</summary>
public enum ZlibFlush
{
    /// <summary>Compress as it likes; output may lag behind input.</summary>
    None,
    /// <summary>Emit everything so far, ending on a byte boundary, so the reader can decode it now.</summary>
    Sync,
    /// <summary>As <see cref="Sync"/>; the stream continues afterwards.</summary>
    Full,
    /// <summary>Emit everything and the trailer; the stream is done.</summary>
    Finish,
}
