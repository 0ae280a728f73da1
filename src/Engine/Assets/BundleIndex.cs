/*
 * Turns the start of a bundle's storage into a list of entries that later reads can rely on, or
 * throws a BundleFormatException that names the source. Read works in three stages: it checks the
 * header fields against the real file length, loads the index and verifies its checksum, then
 * walks the index through IndexReader, checking each entry as it goes. No asset data is read.
 * Because the constructor is private, an instance exists only after these checks pass.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarnvale.Engine.Assets;

/// <summary>A bundle's header and index, read and checked against the file (see <see cref="BundleFormat"/>).</summary>
internal sealed class BundleIndex
{
    /// <summary>
    /// The throwing decoder matters: a lenient one would replace bad bytes with U+FFFD, so two
    /// different damaged names could decode to the same string.
    /// </summary>
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private BundleIndex(string bundleName, BundleEntry[] entries, long dataOffset)
    {
        BundleName = bundleName;
        Entries = entries;
        DataOffset = dataOffset;
    }

    public string BundleName { get; }

    /// <summary>
    /// In index order. BundleFile finds an entry by its position here, so reordering the array
    /// after opening would break its lookups.
    /// </summary>
    public BundleEntry[] Entries { get; }

    /// <summary>
    /// Counted from the start of the file, whereas entry offsets count from here: with a 100-byte
    /// index this is 140, and an entry at offset 10 starts at byte 150.
    /// </summary>
    public long DataOffset { get; }

    /// <summary>Reads and checks the header and index; <paramref name="source"/> names the file in errors.</summary>
    /// <exception cref="BundleFormatException">The bytes are not a readable bundle.</exception>
    public static BundleIndex Read(IBundleStorage storage, string source)
    {
        var fileLength = storage.Length;
        if (fileLength < BundleFormat.HeaderSize)
            throw Fail(source, $"is {fileLength} bytes long, shorter than a bundle header ({BundleFormat.HeaderSize} bytes)");

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (storage.Read(0, header) != header.Length) throw Fail(source, "ended inside its header");
        if (!header[..8].SequenceEqual(BundleFormat.Magic)) throw Fail(source, "is not a bundle (its first bytes are not \"TVBUNDLE\")");

        // Checked before the remaining fields, since their layout holds only for this version.
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version != BundleFormat.Version)
            throw Fail(source, $"has format version {version}; this engine reads version {BundleFormat.Version}: rebuild the content with the matching content tool");
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[10..]);
        if (flags != 0) throw Fail(source, $"has unknown header flags 0x{flags:X4}");

        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        var indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        var dataOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        var declaredLength = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);

        // Later bounds use the actual length, so a truncated file is refused here before any size
        // taken from the header is used.
        if (declaredLength != (ulong)fileLength)
            throw Fail(source, $"is {fileLength} bytes long but its header says {declaredLength}: the file is truncated or was written incompletely");
        // The subtraction cannot go negative, because files shorter than the header were refused
        // above. This bounds the index buffer allocated below by both the fixed limit and the
        // file.
        if (indexLength > BundleFormat.MaxIndexLength || indexLength > (ulong)(fileLength - BundleFormat.HeaderSize))
            throw Fail(source, $"declares an index of {indexLength} bytes, more than the file holds");
        if (dataOffset != BundleFormat.HeaderSize + (ulong)indexLength)
            throw Fail(source, $"declares its data at offset {dataOffset}, not right after its index ({BundleFormat.HeaderSize + indexLength})");
        // Bounds the entry array before it is allocated. The 2 bytes are the bundle name's length
        // prefix, and each entry takes at least 32 bytes: a 100-byte index allows 98 / 32 = 3
        // assets.
        if (count > (indexLength - 2) / BundleFormat.EntryFixedSize && count > 0)
            throw Fail(source, $"declares {count} assets, more than an index of {indexLength} bytes can describe");

        var index = new byte[indexLength];
        if (storage.Read(BundleFormat.HeaderSize, index) != index.Length) throw Fail(source, "ended inside its index");
        if (Crc32C.Compute(index) != indexCrc) throw Fail(source, "has a damaged index (checksum mismatch)");

        // Not negative: the data offset was shown to equal header plus index, which fits in the
        // file.
        var dataLength = fileLength - (long)dataOffset;
        var reader = new IndexReader(index, source);
        var bundleName = reader.Name(-1);
        var entries = new BundleEntry[count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = reader.Name(i);
            if (name.Length == 0) throw Fail(source, $"has an asset ({i}) without a name");
            // The comparison is ordinal, so names that differ only in case are both accepted.
            if (!names.Add(name)) throw Fail(source, $"lists the asset '{name}' twice");
            var kind = reader.Byte();
            if (kind > (byte)AssetKinds.Last) throw Fail(source, $"gives the asset '{name}' an unknown kind {kind}");
            var entryFlags = reader.Byte();
            if ((entryFlags & ~BundleFormat.DeflateFlag) != 0) throw Fail(source, $"gives the asset '{name}' unknown flags 0x{entryFlags:X2}");
            // These reads must follow the order of the fields on disk, since each one advances the
            // shared position.
            var offset = reader.UInt64();
            var stored = reader.UInt64();
            var raw = reader.UInt64();
            var crc = reader.UInt32();
            var compressed = (entryFlags & BundleFormat.DeflateFlag) != 0;

            // Written as a subtraction because offset + stored could wrap around in 64 bits. With
            // 100 data bytes, offset 90 and stored 20, 20 exceeds the 10 left and the entry is
            // refused. It also makes the casts to long below lossless.
            if (offset > (ulong)dataLength || stored > (ulong)dataLength - offset)
                throw Fail(source, $"places the asset '{name}' at {offset}+{stored}, past the end of its data ({dataLength} bytes)");
            if (!compressed && raw != stored)
                throw Fail(source, $"stores the asset '{name}' uncompressed with {stored} bytes but claims {raw}");
            // For 10 stored bytes the limit is 10 * 1032 + 1024 = 11344 raw bytes.
            if (compressed && raw > (ulong)BundleFormat.MaxRawLength((long)stored))
                throw Fail(source, $"claims the asset '{name}' inflates from {stored} to {raw} bytes, more than deflate can produce");
            // Matters for uncompressed entries, as the deflate limit above is already capped at
            // the same length.
            if (raw > (ulong)Array.MaxLength) throw Fail(source, $"claims the asset '{name}' is {raw} bytes, larger than one asset can be");

            entries[i] = new BundleEntry(name, (AssetKind)kind, compressed, (long)offset, (long)stored, (long)raw, crc);
        }

        // Leftover bytes mean the asset count and the index contents disagree, even though the
        // checksum matched.
        if (!reader.AtEnd) throw Fail(source, "has unread bytes at the end of its index");
        return new BundleIndex(bundleName, entries, (long)dataOffset);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves. The text
    /// must be a verb phrase without a final full stop, as it follows the source's name.
    /// </summary>
    private static BundleFormatException Fail(string source, string what) => new($"Bundle file {source} {what}.");

    /// <summary>
    /// A cursor over the index bytes. It is a mutable struct, so a copy would advance separately
    /// from the original.
    /// </summary>
    private ref struct IndexReader(ReadOnlySpan<byte> bytes, string source)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int position;

        /// <summary>
        /// Equality is enough because position moves only after a check that the bytes are there.
        /// </summary>
        public readonly bool AtEnd => position == bytes.Length;

        /// <summary>The bundle's name (<paramref name="asset"/> -1) or an asset's; a failure's wording is made only when it fails.</summary>
        public string Name(int asset)
        {
            var length = UInt16();
            if (length > BundleFormat.MaxNameBytes) throw Fail(source, $"has a {NameOf(asset)} of {length} bytes (at most {BundleFormat.MaxNameBytes})");
            // Checked here rather than through Take so that the error can say which name was cut
            // off.
            if (length > bytes.Length - position) throw Truncated(NameOf(asset));
            var span = bytes.Slice(position, length);
            position += length;
            try
            {
                return strictUtf8.GetString(span);
            }
            catch (DecoderFallbackException exception)
            {
                throw new BundleFormatException($"Bundle file {source} has a {NameOf(asset)} that is not UTF-8.", exception);
            }
        }

        public byte Byte() => Take(1, "entry")[0];

        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "entry"));

        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "entry"));

        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, "entry"));

        /// <summary>
        /// Returns a view into the index buffer, not a copy, and moves past it.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count, string what)
        {
            if (count > bytes.Length - position) throw Truncated(what);
            var span = bytes.Slice(position, count);
            position += count;
            return span;
        }

        private readonly BundleFormatException Truncated(string what) => Fail(source, $"has a truncated index (it ends inside a {what})");

        private static string NameOf(int asset) => asset < 0 ? "bundle name" : $"asset {asset} name";
    }
}
