namespace LuaFramework;

/// <summary>
/// How much one patch archive may inflate to: <paramref name="MaxTotalBytes"/> over all its entries, and
/// for an entry larger than <paramref name="RatioFreeBytes"/> at most <paramref name="MaxRatio"/> times its
/// compressed size. Counted on the bytes actually inflated, never on what the archive's headers declare.
/// </summary>
public readonly record struct UnpackLimits(long MaxTotalBytes, long MaxRatio, long RatioFreeBytes);
