namespace Tarnvale.Lua.Libraries.Zlib;

/// <summary>The wrapping around a deflate stream.</summary>
public enum ZlibFormat
{
    /// <summary>Two-byte zlib header and Adler-32 trailer.</summary>
    Zlib,
    /// <summary>gzip header and CRC-32 trailer.</summary>
    Gzip,
    /// <summary>Bare deflate data, no header or trailer.</summary>
    Raw,
    /// <summary>Inflate only: gzip when the data starts with the gzip magic bytes, zlib otherwise.</summary>
    Auto,
}
