namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>
/// Reads the format out of a zlib "window bits" argument as scripts write it: 8..15 for zlib,
/// 16 more (24..31) for gzip, negative (-8..-15) for raw deflate, and for inflate 32 more (40..47)
/// to detect zlib or gzip from the data. The window size itself is always the largest (15), which
/// reads every stream a smaller window wrote.
/// </summary>
public static class ZlibWindowBits
{
    /// <summary>The format a deflate stream writes for <paramref name="windowBits"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a valid window bits value.</exception>
    public static ZlibFormat ForDeflate(int windowBits) => windowBits switch
    {
        >= 8 and <= 15 => ZlibFormat.Zlib,
        >= 24 and <= 31 => ZlibFormat.Gzip,
        >= -15 and <= -8 => ZlibFormat.Raw,
        _ => throw new ArgumentOutOfRangeException(nameof(windowBits), windowBits,
            $"window bits {windowBits} is invalid for deflate (8..15 zlib, 24..31 gzip, -8..-15 raw)"),
    };

    /// <summary>The format an inflate stream expects for <paramref name="windowBits"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a valid window bits value.</exception>
    public static ZlibFormat ForInflate(int windowBits) => windowBits switch
    {
        0 or (>= 8 and <= 15) => ZlibFormat.Zlib,
        >= 24 and <= 31 => ZlibFormat.Gzip,
        >= 40 and <= 47 => ZlibFormat.Auto,
        >= -15 and <= -8 => ZlibFormat.Raw,
        _ => throw new ArgumentOutOfRangeException(nameof(windowBits), windowBits,
            $"window bits {windowBits} is invalid for inflate (8..15 zlib, 24..31 gzip, 40..47 detect, -8..-15 raw)"),
    };
}
