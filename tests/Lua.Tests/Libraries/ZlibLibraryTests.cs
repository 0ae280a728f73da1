/*
 * Drives the zlib module from Lua scripts and checks what it produces against .NET's own
 * compression streams and CRC-32. Binary data crosses between C# and Lua as hex text: SetPayload
 * stores bytes in the global payload_hex, scripts decode it with unhex, and results return through
 * hex and LuaBytes. A test that reads payload_hex must therefore call SetPayload first, on the
 * same State. Chunks that need the module or the hex helpers are prefixed with Prelude, whose line
 * count also shows up in an asserted error position.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Tarnvale.Lua.Tests.Libraries;

public class ZlibLibraryTests : LibraryState
{
    private const string Prelude = """
        local zlib = require 'zlib'
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
        local function unhex(h) return (h:gsub('..', function(x) return string.char(tonumber(x, 16)) end)) end

        """;

    /// <summary>
    /// These 500 short records come to 13,593 bytes: repetitive enough to compress well, yet long
    /// enough to need 14 calls when a script feeds them 1000 bytes at a time.
    /// </summary>
    private static readonly byte[] payload = Encoding.UTF8.GetBytes(
        string.Concat(Enumerable.Range(0, 500).Select(i => $"{{\"id\":{i},\"name\":\"hero {i % 17}\"}}\n")));

    /// <summary>
    /// The chunk must return a single hex string as its first result, because that value is cast
    /// and decoded here; either letter case is accepted.
    /// </summary>
    private byte[] LuaBytes(string chunk) => Convert.FromHexString((string)Eval(Prelude + chunk)!);

    /// <summary>
    /// Hex digits need no escaping inside a Lua string literal, whatever the bytes are. The
    /// variable is global so that chunks run later on this State can see it.
    /// </summary>
    private void SetPayload(byte[] bytes) => State.DoString($"payload_hex = '{Convert.ToHexString(bytes)}'");

    /// <summary>
    /// The caller has to name the container, since GZipStream and ZLibStream each accept only their
    /// own header.
    /// </summary>
    private static byte[] PlatformInflate(byte[] data, bool gzip)
    {
        using Stream reader = gzip ? new GZipStream(new MemoryStream(data), CompressionMode.Decompress) : new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        reader.CopyTo(output);
        return output.ToArray();
    }

    [Theory]
    [InlineData("zlib.compress(unhex(payload_hex))", false)]
    [InlineData("zlib.compress(unhex(payload_hex), 9, 31)", true)]
    [InlineData("""
        (function()
          local stream, out, data = zlib.deflate(zlib.BEST_SPEED, 31), {}, unhex(payload_hex)
          for i = 1, #data, 1000 do out[#out + 1] = stream(data:sub(i, i + 999), 'none') end
          local last, eof, bytes_in = stream('', 'finish')
          assert(eof == true and bytes_in == #data, 'stream did not finish')
          out[#out + 1] = last
          return table.concat(out)
        end)()
        """, true)]
    public void What_scripts_compress_the_platform_reads(string expression, bool gzip)
    {
        // Window bits 31 mean 15 plus 16, which selects a gzip wrapper. In the streamed case a
        // 'none' call may return an empty string while data is held back, so the 'finish' call's
        // output must be appended last or the result would be cut short.
        SetPayload(payload);
        Assert.Equal(payload, PlatformInflate(LuaBytes($"return hex({expression})"), gzip));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_platform_compresses_scripts_inflate_in_chunks(bool gzip)
    {
        using var compressed = new MemoryStream();
        // Disposing the writer emits the last block and the trailer, so it has to happen before
        // the bytes are read. The final argument leaves the memory stream open, because its Length
        // is still needed in the assertions.
        using (Stream writer = gzip ? new GZipStream(compressed, CompressionLevel.SmallestSize, true) : new ZLibStream(compressed, CompressionLevel.SmallestSize, true))
            writer.Write(payload);
        SetPayload(compressed.ToArray());
        // Pieces of 13 bytes split headers, blocks and trailer at arbitrary points. No window bits
        // are passed, so the inflater must recognise gzip and zlib by itself. The status variables
        // live outside the loop, so the values returned are those of the last call.
        var results = State.DoString(Prelude + """
            local data, stream, out = unhex(payload_hex), zlib.inflate(), {}
            local eof, bytes_in, bytes_out
            for i = 1, #data, 13 do
              local part
              part, eof, bytes_in, bytes_out = stream(data:sub(i, i + 12))
              out[#out + 1] = part
            end
            return hex(table.concat(out)), eof, bytes_in, bytes_out, hex(zlib.decompress(data))
            """);
        // The Lua helper formats with lowercase %02x while Convert.ToHexString writes uppercase,
        // hence the conversion.
        Assert.Equal(Convert.ToHexString(payload), ((string)results[0]!).ToUpperInvariant());
        Assert.Equal(true, results[1]);
        Assert.Equal(compressed.Length, results[2]);
        Assert.Equal((long)payload.Length, results[3]);
        Assert.Equal(results[0], results[4]);
    }

    [Fact]
    public void Sync_flush_lets_the_reader_decode_what_was_sent_so_far()
    {
        // The doubled parentheses keep just the first result of deflate; without them its end flag
        // and byte counts would be passed to inflate as well. The first message is decoded before
        // the second is compressed, which works because 'sync' pushes out everything taken so far.
        var results = State.DoString(Prelude + """
            local deflate, inflate = zlib.deflate(), zlib.inflate()
            local first = inflate((deflate('first message', 'sync')))
            local second, eof = inflate((deflate(' and the rest', 'finish')))
            local ok, err = pcall(deflate, 'more')
            return first, second, eof, ok, err
            """);
        Assert.Equal("first message", results[0]);
        Assert.Equal(" and the rest", results[1]);
        Assert.Equal(true, results[2]);
        Assert.Equal(false, results[3]);
        Assert.Contains("IllegalState: calling deflate function when stream was previously closed", (string)results[4]!);
    }

    /// <summary>
    /// Truncated data is told apart from malformed data: cutting a valid stream to 6 bytes gives
    /// "incomplete", not a format error. Window bits 15 accept zlib alone, so the gzip signature
    /// \31\139 is refused there. Backslashes are doubled so that Lua, not C#, reads the escapes.
    /// </summary>
    [Theory]
    [InlineData("zlib.decompress('definitely not compressed')", "InvalidInput: input string does not conform to zlib format or checksum failed")]
    [InlineData("zlib.decompress(zlib.compress(string.rep('x', 1000)):sub(1, 6))", "InvalidInput: compressed data is incomplete")]
    [InlineData("zlib.inflate(15)('\\31\\139 gzip is not zlib')", "InvalidInput: input string does not conform to zlib format")]
    [InlineData("zlib.decompress('\\120\\187\\98\\32\\8\\179\\203\\64\\18\\5\\179\\1\\59\\32\\6\\145')", "InvalidInput: need dictionary")]
    [InlineData("zlib.inflate()('\\120\\187\\98\\32\\8\\179\\203\\64\\18\\5\\179\\1\\59\\32\\6\\145')", "InvalidInput: need dictionary")]
    [InlineData("zlib.deflate(10)", "bad argument #1 to 'deflate' (10 is out of range -1..9)")]
    [InlineData("zlib.deflate(6, 16)", "bad argument #2 to 'deflate' (window bits 16 is invalid")]
    [InlineData("zlib.deflate()('x', 'later')", "bad argument #2 to 'deflate stream' (flush must be")]
    [InlineData("zlib.compress({})", "bad argument #1 to 'compress' (string expected, got table)")]
    public void Bad_data_and_arguments_raise_clear_errors(string call, string message)
    {
        var error = ErrorOf($"{Prelude}local r = {call}");
        Assert.StartsWith("test.lua:4: ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Checksums_match_the_reference_and_run_across_calls()
    {
        SetPayload(payload);
        // Each checksum object carries its value from call to call, here over 20 pieces of at most
        // 700 bytes; calling it without an argument reads the value and changes nothing.
        var results = State.DoString(Prelude + """
            local data = unhex(payload_hex)
            local crc, adler = zlib.crc32(), zlib.adler32()
            for i = 1, #data, 700 do crc(data:sub(i, i + 699)); adler(data:sub(i, i + 699)) end
            return crc(), adler(), zlib.adler32()('Wikipedia')
            """);
        Assert.Equal((long)Crc32.HashToUInt32(payload), results[0]);
        // The platform streams expose no Adler-32, so the reference value is taken from the end of
        // a zlib stream made from the same data.
        var zlibTrailer = Zlib_trailer_of(payload);
        Assert.Equal((long)zlibTrailer, results[1]);
        Assert.Equal(0x11E60398L, results[2]);
    }

    private static uint Zlib_trailer_of(byte[] data)
    {
        using var compressed = new MemoryStream();
        using (var writer = new ZLibStream(compressed, CompressionLevel.Fastest, true)) writer.Write(data);
        var bytes = compressed.ToArray();
        // A zlib stream ends with the Adler-32 of the uncompressed data, most significant byte
        // first, so the fourth byte from the end is shifted highest.
        return (uint)(bytes[^4] << 24 | bytes[^3] << 16 | bytes[^2] << 8 | bytes[^1]);
    }

    /// <summary>
    /// Appending one checksum to another depends on the length of the second: an empty one changes
    /// nothing, an object may be appended to itself, and 70000 bytes exceed Adler-32's modulus of
    /// 65521, so that length has to be reduced. Mixing the two kinds is an error.
    /// </summary>
    [Theory]
    // A stream called without a flush mode finishes, as the library scripts know does.
    [InlineData("local s = zlib.deflate() local out, eof = s() return #out > 0, eof, zlib.decompress(out) == ''", "true true true")]
    [InlineData("local s = zlib.deflate() local out, eof = s(nil) return #out > 0, eof", "true true")]
    [InlineData("local s = zlib.deflate() local out, eof = s('abc') return zlib.decompress(out), eof", "abc true")]
    [InlineData("local s = zlib.deflate() local a, e1 = s('ab', 'none') local b, e2 = s('c') return zlib.decompress(a .. b), e1, e2", "abc false true")]
    [InlineData("local s = zlib.deflate() s('x') local ok, err = pcall(s, 'y') return ok, err:match('IllegalState: calling deflate function when stream was previously closed') ~= nil", "false true")]
    [InlineData("local ok, err = pcall(zlib.inflate(), 'garbage!') return ok, err:find('InvalidInput: input string does not conform to zlib format', 1, true) ~= nil, err:find('archive entry', 1, true) == nil", "false true true")]
    [InlineData("local ok, err = pcall(zlib.decompress, 'garbage!') return ok, err:find('InvalidInput: input string does not conform', 1, true) ~= nil", "false true")]
    [InlineData("return zlib.version()", "1.3.1")]
    // One running checksum appended to another gives the checksum of the joined data.
    [InlineData("local a, b = zlib.adler32(), zlib.adler32() a('hello ') b('world') return a(b) == zlib.adler32()('hello world')", "true")]
    [InlineData("local a, b = zlib.crc32(), zlib.crc32() a('hello ') b('world') return a(b) == zlib.crc32()('hello world')", "true")]
    [InlineData("local a, b = zlib.crc32(), zlib.crc32() a('x') b('') return a(b) == zlib.crc32()('x'), a('yz') == zlib.crc32()('xyz')", "true true")]
    [InlineData("local a = zlib.crc32() a('ab') return a(a) == zlib.crc32()('abab'), a('c') == zlib.crc32()('ababc')", "true true")]
    [InlineData("local a, b = zlib.adler32(), zlib.adler32() b(string.rep('q', 70000)) return a('z') and a(b) == zlib.adler32()('z' .. string.rep('q', 70000))", "true")]
    [InlineData("local c = zlib.crc32() local v = c('abc') return zlib.crc32(v)('def') == zlib.crc32()('abcdef')", "true")]
    [InlineData("local ok, err = pcall(zlib.crc32(), zlib.adler32()) return ok, err:match('cannot be appended') ~= nil", "false true")]
    [InlineData("local ok, err = pcall(zlib.crc32(), print) return ok, err:match('not a checksum') ~= nil", "false true")]
    public void Streams_errors_and_checksums_behave_as_the_library_does(string chunk, string expected)
    {
        // The inner function runs the chunk, and table.pack keeps the result count in n, so nil
        // results are not lost. Each value goes through tostring because table.concat rejects
        // booleans; results false and true become "false true".
        Assert.Equal(expected, Eval(Prelude + $"return table.concat((function(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end return t end)((function() {chunk} end)()), ' ')"));
    }

    [Fact]
    public void Empty_input_makes_a_valid_empty_stream()
    {
        // Even empty input has to yield a header and trailer the platform accepts. The gzip call
        // spells out level 6 because window bits are the third positional argument.
        Assert.Empty(PlatformInflate(LuaBytes("return hex(zlib.compress(''))"), gzip: false));
        Assert.Empty(PlatformInflate(LuaBytes("return hex(zlib.compress('', 6, 31))"), gzip: true));
        Assert.Equal("", Eval(Prelude + "return zlib.decompress(zlib.compress(''))"));
    }
}
