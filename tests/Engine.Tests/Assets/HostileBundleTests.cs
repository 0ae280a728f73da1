/*
 * Feeds damaged bundles to the reader and checks that each fails with a clear error naming the
 * file. Every case starts from a fresh Valid() array, changes a few bytes at offsets found by
 * IndexEnd and EntryAt, and writes the result to disk. Damage to the header or index must be
 * caught by Open, while damage to asset data shows only when that asset is read. Edits inside the
 * index pass through Reseal, or the checksum would reject them before the check under test.
 */
using System.Buffers.Binary;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Assets;

public sealed class HostileBundleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestDirectory dir = new();

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    /// <summary>A small valid bundle: one stored and one deflated asset.</summary>
    private static byte[] Valid() => new BundleWriter("ok.tbundle")
        .Add("a.txt", AssetKind.Text, "stored"u8.ToArray(), compress: false)
        .Add("b.txt", AssetKind.Text, new byte[4096], compress: true)
        .ToArray();

    /// <summary>
    /// The header holds the index length as a little-endian 32-bit number at byte 16. The result is
    /// also where asset data begins, as the format requires data to follow the index directly.
    /// </summary>
    private static int IndexEnd(byte[] b) => BundleFormat.HeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16));

    /// <summary>Offset of asset i's fixed fields (kind byte) in a bundle made by <see cref="Valid"/>.</summary>
    private static int EntryAt(byte[] b, int i)
    {
        var at = BundleFormat.HeaderSize;
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
        for (var n = 0; ; n++)
        {
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
            if (n == i) return at;
            // EntryFixedSize counts the name's two length bytes, which were already stepped over
            // with the name.
            at += BundleFormat.EntryFixedSize - 2;
        }
    }

    /// <summary>Rewrites the index checksum, so that a change inside the index reaches the field checks.</summary>
    private static byte[] Reseal(byte[] b)
    {
        var end = IndexEnd(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), Crc32ForTests(b.AsSpan(BundleFormat.HeaderSize, end - BundleFormat.HeaderSize)));
        return b;
    }

    /// <summary>
    /// A plain bit-by-bit CRC-32C using the reflected polynomial. Keeping it separate from the
    /// engine's own checksum means the two must agree for resealed bundles to get past the index
    /// check.
    /// </summary>
    private static uint Crc32ForTests(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in data)
        {
            c ^= x;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0x82F63B78u ^ (c >> 1) : c >> 1;
        }

        return ~c;
    }

    /// <summary>
    /// 0xE3069283 is the standard CRC-32C check value for the digits 1 to 9, so a mistake in the
    /// helper shows up here and not as puzzling failures in the damage cases.
    /// </summary>
    [Fact]
    public void The_reference_checksum_is_crc32c() => Assert.Equal(0xE3069283u, Crc32ForTests("123456789"u8));

    /// <summary>
    /// Each row gives a label, the damage and a piece of the expected message. Header edits need no
    /// Reseal because the checksum covers just the index; "damaged index" skips it on purpose to
    /// trip that checksum. From an entry's kind byte, flags are at +1, data offset at +2, stored
    /// length at +10 and raw length at +18. So writing 7 at +18 of entry 0 contradicts the six
    /// stored bytes of "stored".
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> OpenFailures => new()
    {
        { "empty file", _ => [], "shorter than a bundle header" },
        { "bad magic", b => { b[0] = (byte)'X'; return b; }, "is not a bundle" },
        { "newer version", b => { b[8] = 9; return b; }, "format version 9" },
        { "truncated", b => b[..^3], "truncated" },
        { "truncated index", b => b[..(BundleFormat.HeaderSize + 5)], "truncated" },
        { "index longer than file", b => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 0x7FFF_FFFF); return b; }, "more than the file holds" },
        { "data offset elsewhere", b => { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(24), 41); return b; }, "not right after its index" },
        { "huge asset count", b => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), uint.MaxValue); return b; }, "more than an index" },
        { "damaged index", b => { b[BundleFormat.HeaderSize + 3] ^= 0xFF; return b; }, "damaged index" },
        { "offset past the end", b => { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(EntryAt(b, 1) + 2), 1L << 40); return Reseal(b); }, "past the end of its data" },
        { "stored length past the end", b => { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(EntryAt(b, 0) + 10), ulong.MaxValue); return Reseal(b); }, "past the end of its data" },
        { "stored asset claims another length", b => { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(EntryAt(b, 0) + 18), 7); return Reseal(b); }, "claims 7" },
        { "huge raw length", b => { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(EntryAt(b, 1) + 18), 1L << 40); return Reseal(b); }, "more than deflate can produce" },
        { "unknown kind", b => { b[EntryAt(b, 0)] = 200; return Reseal(b); }, "unknown kind 200" },
        { "unknown entry flags", b => { b[EntryAt(b, 0) + 1] = 0x80; return Reseal(b); }, "unknown flags" },
        { "name length past the index", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(BundleFormat.HeaderSize), 1000); return Reseal(b); }, "truncated index (it ends inside a bundle name)" },
        { "asset name not UTF-8", b => { b[EntryAt(b, 1) - 1] = 0xFF; return Reseal(b); }, "asset 1 name that is not UTF-8" },
    };

    /// <summary>
    /// The label doubles as the file name, so labels must be unique and valid in a path. A failed
    /// open must also leave nothing in the loaded list.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenFailures))]
    public void A_damaged_file_fails_to_open_with_an_error_naming_it(string what, Func<byte[], byte[]> damage, string expected)
    {
        var path = dir.Combine(what.Replace(' ', '-') + ".tbundle");
        File.WriteAllBytes(path, damage(Valid()));

        var error = Assert.Throws<BundleFormatException>(() => AssetBundle.Open(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(expected, error.Message);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// These bundles still open, as the index stays consistent. The first data byte belongs to
    /// a.txt, which is six bytes long, so +7 falls inside b.txt's deflate stream. That stream
    /// inflates to 4096 bytes, and the last two rows claim 5000 and 10 to miss it on either side.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string, string> ReadFailures => new()
    {
        { "flipped stored byte", b => { b[IndexEnd(b)] ^= 1; return b; }, "a.txt", "checksum mismatch" },
        { "flipped deflate stream", b => { b[IndexEnd(b) + 7] ^= 0xFF; return b; }, "b.txt", "damaged" },
        { "raw length larger than the stream", b => { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(EntryAt(b, 1) + 18), 5000); return Reseal(b); }, "b.txt", "different length" },
        { "raw length smaller than the stream", b => { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(EntryAt(b, 1) + 18), 10); return Reseal(b); }, "b.txt", "different length" },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void Damaged_asset_data_fails_when_the_asset_is_read(string what, Func<byte[], byte[]> damage, string asset, string expected)
    {
        var path = dir.Combine(what.Replace(' ', '-') + ".tbundle");
        File.WriteAllBytes(path, damage(Valid()));
        var bundle = AssetBundle.Open(path);

        var error = Assert.Throws<BundleFormatException>(() => bundle.LoadAsset(asset));
        Assert.Contains(path, error.Message);
        Assert.Contains(expected, error.Message);
        // Loading everything meets the same damaged asset, and must throw instead of skipping it.
        Assert.Throws<BundleFormatException>(() => bundle.LoadAllAssets());
    }

    /// <summary>
    /// The damage hits a.txt's first byte. In an asynchronous load the failure is reported through
    /// Error, not thrown, and b.txt, requested alongside it, must still arrive with its full 4096
    /// bytes.
    /// </summary>
    [Fact]
    public void A_damaged_asset_fails_its_asynchronous_load_and_the_others_still_load()
    {
        var b = Valid();
        b[IndexEnd(b)] ^= 1;
        var path = dir.Combine("async-damaged.tbundle");
        File.WriteAllBytes(path, b);
        var bundle = AssetBundle.Open(path);

        var broken = bundle.LoadAssetAsync("a.txt");
        var fine = bundle.LoadAssetAsync("b.txt");
        Assert.True(host.RunUntil(() => broken.IsDone && fine.IsDone));
        Assert.Null(broken.Asset);
        Assert.Contains("checksum mismatch", broken.Error);
        Assert.Equal(4096, Assert.IsType<TextAsset>(fine.Asset).Bytes.Length);
    }
}
