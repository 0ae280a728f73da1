/*
 * Pins down the binary signature format from both sides: the exact bytes the writer emits, a round
 * trip through the reader, and the errors for damaged or unsupported files. A file is a 24-byte
 * header (magic, version, two length-prefixed algorithm names, end marker) followed by 26-byte
 * chunk records. Damage has to raise CorruptFileFormatException, while a well-formed header naming
 * an unknown algorithm raises CompatibilityException.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate;

public class SignatureFormatTests
{
    [Fact]
    public void Writer_emits_the_exact_header_and_records()
    {
        using var output = new MemoryStream();
        var writer = new SignatureWriter(output);
        writer.WriteMetadata();
        // The record holds the length (2 bytes), the checksum (4 bytes) and the 20-byte hash, with
        // the numbers in little-endian order: 0x0102 becomes 02 01. The start offset is not
        // stored.
        writer.WriteChunk(new ChunkSignature(0, 0x0102, 0x0A0B0C0D, Enumerable.Range(0, 20).Select(i => (byte)i).ToArray()));

        byte[] expected =
        [
            .. "OCTOSIG"u8, 0x01, 4, .. "SHA1"u8, 7, .. "Adler32"u8, .. ">>>"u8,
            0x02, 0x01, 0x0D, 0x0C, 0x0B, 0x0A, .. Enumerable.Range(0, 20).Select(i => (byte)i),
        ];
        Assert.Equal(expected, output.ToArray());
    }

    [Fact]
    public void Reader_gives_back_what_the_writer_wrote()
    {
        var basis = DeltaFixture.Random(5000, 3);
        var signature = new SignatureReader(new MemoryStream(DeltaFixture.Signature(basis, 1024))).ReadSignature();

        Assert.Equal("SHA1", signature.HashAlgorithm);
        Assert.Equal("Adler32", signature.RollingChecksumAlgorithm);
        // 5000 bytes in chunks of 1024 give four full chunks and a last one of 904. Its offset, 4
        // * 1024 = 4096, has to be rebuilt from the lengths before it.
        Assert.Equal(5, signature.Chunks.Count);
        Assert.Equal(4096, signature.Chunks[4].StartOffset);
        Assert.Equal(904, signature.Chunks[4].Length);
    }

    public static TheoryData<string, byte[], Type, string> BadSignatures()
    {
        // The cases cut this header by position: 7 bytes of magic, then the version byte, and the
        // marker in the last 3. Cutting at 12 leaves "SHA" where four letters are announced. 27
        // bytes of records are one whole record and a stray byte, and the huge name length decodes
        // to 2,147,483,647.
        byte[] header = [.. "OCTOSIG"u8, 0x01, 4, .. "SHA1"u8, 7, .. "Adler32"u8, .. ">>>"u8];
        return new TheoryData<string, byte[], Type, string>
        {
            { "wrong magic", [.. "OCTOSIX"u8, .. header[7..]], typeof(CorruptFileFormatException), "The signature file appears to be corrupt." },
            { "empty file", [], typeof(CorruptFileFormatException), "The signature file appears to be corrupt." },
            { "newer version", [.. "OCTOSIG"u8, 0x02, .. header[8..]], typeof(CorruptFileFormatException), "newer file format" },
            { "27-byte record area", [.. header, .. new byte[27]], typeof(CorruptFileFormatException), "at least one chunk has data missing" },
            { "no end marker", [.. header[..^3], .. "<<<"u8], typeof(CorruptFileFormatException), "The signature file appears to be corrupt." },
            { "unknown hash", [.. "OCTOSIG"u8, 0x01, 3, .. "MD5"u8, 7, .. "Adler32"u8, .. ">>>"u8], typeof(CompatibilityException), "'MD5'" },
            { "unknown rolling checksum", [.. "OCTOSIG"u8, 0x01, 4, .. "SHA1"u8, 5, .. "Adler"u8, .. ">>>"u8], typeof(CompatibilityException), "'Adler'" },
            { "huge name length", [.. "OCTOSIG"u8, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0x07], typeof(CorruptFileFormatException), "metadata string" },
            { "cut inside the metadata", header[..12], typeof(CorruptFileFormatException), "corrupt" },
        };
    }

    [Theory]
    [MemberData(nameof(BadSignatures), DisableDiscoveryEnumeration = true)]
    public void Malformed_signatures_fail_clearly(string name, byte[] file, Type error, string message)
    {
        var exception = Assert.ThrowsAny<Exception>(() => new SignatureReader(new MemoryStream(file)).ReadSignature());

        // The type must match exactly; a subclass of the expected exception would fail here.
        Assert.IsType(error, exception);
        Assert.Contains(message, exception.Message);
        Assert.NotNull(name);
    }
}
