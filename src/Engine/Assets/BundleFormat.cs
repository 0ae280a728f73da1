namespace Tarnvale.Engine.Assets;

/// <summary>
/// The bundle file format, version 1. All integers are little-endian; names are UTF-8.
/// A bundle opens by reading the fixed header and the index alone; asset data is read on demand,
/// so opening costs the same for a bundle of ten assets or of ten thousand.
/// <code>
/// header (40 bytes)
///   0   8  magic "TVBUNDLE"
///   8   2  format version (1)
///   10  2  flags, 0 (reserved)
///   12  4  asset count N
///   16  4  index length L in bytes (the index follows the header)
///   20  4  CRC-32C of the L index bytes
///   24  8  data offset D = 40 + L
///   32  8  file length in bytes
/// index (L bytes)
///   u16 bundle name length, bundle name
///   N entries: u16 name length, name, u8 kind (<see cref="AssetKind"/>), u8 flags (bit 0: deflate),
///              u64 offset from D, u64 stored length, u64 raw length, u32 CRC-32C of the raw bytes
/// data (from D to the end): each asset's stored bytes, raw or raw deflate (RFC 1951)
/// </code>
/// Every length and offset is checked against the file before it is used: entries must lie inside
/// the data, stored entries have equal stored and raw lengths, and a deflated entry cannot claim
/// more raw bytes than deflate can produce from its stored bytes, so no header can make the
/// reader allocate more than the file can hold.
/// </summary>
public static class BundleFormat
{
    /// <summary>The first eight bytes of every bundle file.</summary>
    public static ReadOnlySpan<byte> Magic => "TVBUNDLE"u8;

    /// <summary>The file extension of bundle files: a dot and seven lower-case letters.</summary>
    public const string Extension = ".tbundle";

    /// <summary>The format version this engine writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Size of the fixed header.</summary>
    public const int HeaderSize = 40;

    /// <summary>Bit 0 of an entry's flags: the stored bytes are raw deflate.</summary>
    public const byte DeflateFlag = 1;

    /// <summary>Longest bundle or asset name in bytes.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Largest index a reader accepts.</summary>
    public const int MaxIndexLength = 64 * 1024 * 1024;

    /// <summary>Bytes of an index entry besides its name: name length, kind, flags, offset, stored, raw, CRC.</summary>
    public const int EntryFixedSize = 2 + 1 + 1 + 8 + 8 + 8 + 4;

    /// <summary>
    /// Deflate cannot expand one stored byte to more than about 1032 raw bytes; a claim beyond this
    /// bound is a damaged or hostile index.
    /// </summary>
    internal static long MaxRawLength(long storedLength) => Math.Min(Array.MaxLength, storedLength * 1032 + 1024);
}
