/*
 * Checks the pack module: the exact bytes that pack writes, how unpack reads them back, where it
 * stops on short data, and how wrong arguments are reported. Table cases are Lua snippets pasted
 * in after Prelude, with packed bytes compared as hex text. unpack returns the next position
 * before the values, so tests either expect it first or skip it with select.
 */
namespace Tarnvale.Lua.Tests.Libraries;

public class PackLibraryTests : LibraryState
{
    private const string Prelude = """
        local pack = require 'pack'
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end

        """;

    /// <summary>
    /// Integers keep their low bytes: 0x1ff under B becomes ff, and h accepts both -2 and 0xffff.
    /// p, P and a put a length of 1, 2 or 8 bytes before the string, while A writes the bytes
    /// alone. The byte order can change midway: '&lt;h &gt;h' with 1, 1 gives 0100 then 0001. An
    /// argument beyond the format is ignored.
    /// </summary>
    [Theory]
    [InlineData("'>h', 1", "0001")]
    [InlineData("'<h', 1", "0100")]
    [InlineData("'>h', -2", "fffe")]
    [InlineData("'>h', 0xffff", "ffff")]
    [InlineData("'>H', 0xfffe", "fffe")]
    [InlineData("'>i', -2", "fffffffe")]
    [InlineData("'<i', 0x01020304", "04030201")]
    [InlineData("'>I', 0xdeadbeef", "deadbeef")]
    [InlineData("'>l', 1", "0000000000000001")]
    [InlineData("'>L', -1", "ffffffffffffffff")]
    [InlineData("'b', 255", "ff")]
    [InlineData("'B', 0x1ff", "ff")]
    [InlineData("'c', -1", "ff")]
    [InlineData("'>f', 1.5", "3fc00000")]
    [InlineData("'>d', 1.5", "3ff8000000000000")]
    [InlineData("'<n', -2", "00000000000000c0")]
    [InlineData("'z', 'hi'", "686900")]
    [InlineData("'p', 'hi'", "026869")]
    [InlineData("'>P', 'hi'", "00026869")]
    [InlineData("'<P', 'hi'", "02006869")]
    [InlineData("'>a', 'hi'", "00000000000000026869")]
    [InlineData("'A', 'hi'", "6869")]
    [InlineData("'A2', 'a', 'b'", "6162")]
    [InlineData("'>h3', 1, 2, 3", "000100020003")]
    [InlineData("'<h >h', 1, 1", "01000001")]
    [InlineData("'>bHz', 7, 258, ''", "07010200")]
    [InlineData("'', 1", "")]
    public void Packs_known_byte_layouts(string arguments, string hex)
    {
        Assert.Equal(hex, Eval($"{Prelude} return hex(pack.pack({arguments}))"));
    }

    [Fact]
    public void Unpack_returns_the_next_position_then_the_values()
    {
        // The sizes add up to 2 + 4 + 5 + 5 + 6 + 3 + 8 = 33 bytes, so the next position is 34. In
        // pack, A takes a whole string; in unpack, A3 takes three bytes.
        var results = State.DoString(Prelude + """
            local data = pack.pack('>hIzpPAd', -5, 0xfeedface, 'zero', 'byte', 'word', 'raw', 0.25)
            return pack.unpack(data, '>hIzpPA3d')
            """);
        Assert.Equal(new object?[] { 34L, -5L, 0xfeedfaceL, "zero", "byte", "word", "raw", 0.25 }, results);
    }

    [Fact]
    public void Unpack_starts_at_init_and_stops_where_the_data_runs_out()
    {
        // The data is six bytes. h4 yields the three values that fit and ends at position 7. The p
        // string announces five bytes but has two, and L needs eight, so both return only position
        // 1, where the unread item starts. A without a count takes all six bytes.
        var results = State.DoString(Prelude + """
            local data = pack.pack('>hhh', 1, 2, 3)
            local a = { pack.unpack(data, '>h', 3) }
            local b = { pack.unpack(data, '>h4') }
            local c = { pack.unpack('\5ab', 'p') }
            local d = { pack.unpack(data, 'A') }
            local e = { pack.unpack(data, '>L') }
            return a[1], a[2], #b, b[1], b[4], #c, c[1], d[1], #d[2], #e, e[1]
            """);
        Assert.Equal(new object?[] { 5L, 2L, 4L, 7L, 3L, 1L, 1L, 7L, 6L, 1L, 1L }, results);
    }

    [Theory]
    [InlineData("'>f', 3.25", "'>f'", 3.25)]
    [InlineData("'<d', -1e300", "'<d'", -1e300)]
    [InlineData("'>L', math.mininteger", "'>L'", long.MinValue)]
    [InlineData("'<l', math.maxinteger", "'<l'", long.MaxValue)]
    [InlineData("'=i', -123456", "'=i'", -123456L)]
    public void Numbers_round_trip(string packArguments, string format, object expected)
    {
        Assert.Equal(expected, State.DoString($"{Prelude} return select(2, pack.unpack(pack.pack({packArguments}), {format}))")[0]);
    }

    /// <summary>
    /// Argument numbers count the format or data string too, so in pack.pack('hh', 1) the missing
    /// second value is argument 3.
    /// </summary>
    [Theory]
    [InlineData("pack.pack('x', 1)", "bad argument #1 to 'pack' (invalid format option 'x' at position 1")]
    [InlineData("pack.pack('i', 'abc')", "bad argument #2 to 'pack' (integer for 'i' expected, got string)")]
    [InlineData("pack.pack('i', 1.5)", "bad argument #2 to 'pack' (number for 'i' has no integer representation)")]
    [InlineData("pack.pack('hh', 1)", "bad argument #3 to 'pack' (integer for 'h' expected, got no value)")]
    [InlineData("pack.pack('p', string.rep('a', 256))", "bad argument #1 to 'pack' (string for 'p' is 256 bytes, more than its 1-byte length can hold (255))")]
    [InlineData("pack.pack('z', 'a\\0b')", "bad argument #1 to 'pack' (string for 'z' contains a zero byte")]
    [InlineData("pack.unpack('abc', 'q')", "bad argument #2 to 'unpack' (invalid format option 'q'")]
    [InlineData("pack.unpack('abc', 'h', 0)", "bad argument #3 to 'unpack' (initial position 0 must be 1 or more)")]
    public void Mistakes_are_reported_with_the_argument(string call, string message)
    {
        Assert.StartsWith($"test.lua:3: {message}", ErrorOf($"{Prelude} local r = {call}"));
    }

    [Fact]
    public void The_standard_string_pack_is_left_alone()
    {
        // 258 is 0x0102, and Eval keeps that value while dropping the next position, which
        // string.unpack returns last.
        Assert.Equal(258L, Eval("require 'pack'; return string.unpack('>i2', string.pack('>i2', 258))"));
    }
}
