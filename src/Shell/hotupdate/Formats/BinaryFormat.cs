namespace LuaFramework;

/// <summary>
/// Constants shared by the signature and delta file formats. Both formats are fixed by content that is
/// already published, so none of these may change.
/// </summary>
public static class BinaryFormat
{
    /// <summary>Magic at the start of a signature file: ASCII "OCTOSIG".</summary>
    public static ReadOnlySpan<byte> SignatureHeader => "OCTOSIG"u8;

    /// <summary>Magic at the start of a delta file: ASCII "OCTODELTA".</summary>
    public static ReadOnlySpan<byte> DeltaHeader => "OCTODELTA"u8;

    /// <summary>Marker that ends the metadata of both formats: ASCII ">>>".</summary>
    public static ReadOnlySpan<byte> EndOfMetadata => ">>>"u8;

    /// <summary>The one format version this program reads and writes.</summary>
    public const byte Version = 0x01;

    /// <summary>Delta command: append a range of the basis file (int64 start, int64 length).</summary>
    public const byte CopyCommand = 0x60;

    /// <summary>Delta command: append literal bytes (int64 length, then the bytes).</summary>
    public const byte DataCommand = 0x80;

    /// <summary>Name of the only supported hash algorithm.</summary>
    public const string Sha1AlgorithmName = "SHA1";

    /// <summary>Name of the only supported rolling checksum algorithm.</summary>
    public const string Adler32AlgorithmName = "Adler32";

    /// <summary>Length in bytes of a SHA-1 digest.</summary>
    public const int Sha1HashLength = 20;

    /// <summary>Piece size for streaming data commands and copies: memory stays bounded by it whatever the file sizes.</summary>
    public const int StreamPieceSize = 4 * 1024 * 1024;

    /// <summary>
    /// Longest algorithm name accepted when reading. Real names are a few bytes; the bound keeps a
    /// hostile length prefix from causing a large allocation.
    /// </summary>
    internal const int MaxAlgorithmNameBytes = 256;
}
