using LuaFramework;

namespace Tarnvale.Content.Publish;

/// <summary>
/// The chunk size of a file's signature. A chunk is the smallest piece a delta can copy from the old file,
/// so an edit costs about one chunk of literal bytes, while every chunk costs a 26-byte record and a
/// lookup. The square root of the file's length balances the two; it is rounded up to a multiple of 128
/// bytes and kept between 128 bytes (small scripts and texts) and 2 KiB (bundles of many megabytes).
/// </summary>
public static class DeltaChunking
{
    public const int Smallest = 128;
    public const int Largest = SignatureBuilder.DefaultChunkSize;

    /// <summary>The chunk size for an old file of <paramref name="length"/> bytes.</summary>
    public static int ChunkSizeFor(long length)
    {
        var root = Math.Ceiling(Math.Sqrt(Math.Max(1, length)));
        var size = (int)Math.Min(Largest, Math.Ceiling(root / Smallest) * Smallest);
        return Math.Clamp(size, Smallest, Largest);
    }
}
