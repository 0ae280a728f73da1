namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>
/// The memory zlib allocates behind a platform compression stream, which neither the .NET nor the Lua
/// collector sees: zlib's documented sizes for 15 window bits and memory level 8.
/// </summary>
internal static class ZlibMemory
{
    /// <summary>A compressor: (1 &lt;&lt; (windowBits + 2)) + (1 &lt;&lt; (memLevel + 9)) plus its state.</summary>
    public const long DeflateState = (1 << 17) + (1 << 17) + 6 * 1024;

    /// <summary>A decompressor: its 32 KB window plus its state.</summary>
    public const long InflateState = (1 << 15) + 7 * 1024;

    /// <summary>The managed buffer of the platform's deflate, gzip and zlib streams.</summary>
    public const long StreamBuffer = 8 * 1024;
}
