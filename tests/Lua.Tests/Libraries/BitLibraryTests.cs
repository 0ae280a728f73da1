/*
 * Runs the `bit` library through short Lua chunks and compares what comes back with fixed 32-bit
 * results and error texts. A Lua loop then checks pseudo-random operands against Lua's own 64-bit
 * operators, and the last test calls BitOperations32.ToBit directly with doubles. Eval, ErrorOf
 * and State are inherited from LibraryState.
 */
using Tarnvale.Lua.Libraries.Bit;

namespace Tarnvale.Lua.Tests.Libraries;

public class BitLibraryTests : LibraryState
{
    /// <summary>
    /// Operands are reduced modulo 2^32 and read as signed, so 0x80000000 gives -2147483648.
    /// Fractions round to nearest with ties to even: 1.5 and 2.5 both give 2. Only the low five
    /// bits of a shift count matter, so lshift(1, 40) shifts by 8 and gives 256. rshift fills with
    /// zeros, turning -256 (0xffffff00) into 16777215, while arshift copies the sign and gives -1.
    /// </summary>
    [Theory]
    [InlineData("bit.tobit(0xffffffff)", -1L)]
    [InlineData("bit.tobit(0xffffffff + 1)", 0L)]
    [InlineData("bit.tobit(2^40 + 1234)", 1234L)]
    [InlineData("bit.tobit(0x80000000)", -2147483648L)]
    [InlineData("bit.tobit(-1)", -1L)]
    [InlineData("bit.tobit(1.5)", 2L)]
    [InlineData("bit.tobit(2.5)", 2L)]
    [InlineData("bit.tobit(-1.5)", -2L)]
    [InlineData("bit.tobit(2^52 + 7)", 7L)]
    [InlineData("bit.tobit(2^60 + 2^20)", 1048576L)]
    [InlineData("bit.tobit(0/0)", 0L)]
    [InlineData("bit.tobit('10')", 10L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.bnot(0x12345678)", -305419897L)]
    [InlineData("bit.bor(1, 2, 4, 8)", 15L)]
    [InlineData("bit.band(0x12345678, 0xff)", 0x78L)]
    [InlineData("bit.band(-1, 0xffffffff)", -1L)]
    [InlineData("bit.bxor(0xa5a5f0f0, 0xaa55ff00)", 0x0ff00ff0L)]
    [InlineData("bit.band(7)", 7L)]
    [InlineData("bit.lshift(1, 0)", 1L)]
    [InlineData("bit.lshift(1, 8)", 256L)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.lshift(1, 32)", 1L)]
    [InlineData("bit.lshift(1, 40)", 256L)]
    [InlineData("bit.lshift(0x7fffffff, 1)", -2L)]
    [InlineData("bit.rshift(256, 8)", 1L)]
    [InlineData("bit.rshift(-256, 8)", 16777215L)]
    [InlineData("bit.rshift(-1, 31)", 1L)]
    [InlineData("bit.rshift(-1, 32)", -1L)]
    [InlineData("bit.rshift(-1, 0)", -1L)]
    [InlineData("bit.arshift(-256, 8)", -1L)]
    [InlineData("bit.arshift(-1, 31)", -1L)]
    [InlineData("bit.arshift(0x80000000, 31)", -1L)]
    [InlineData("bit.arshift(0x7fffffff, 31)", 0L)]
    [InlineData("bit.arshift(256, 32)", 256L)]
    [InlineData("bit.rol(0x12345678, 12)", 0x45678123L)]
    [InlineData("bit.ror(0x12345678, 12)", 0x67812345L)]
    [InlineData("bit.rol(0x80000000, 1)", 1L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    public void Operations_match_reference_values(string expression, long expected)
    {
        Assert.Equal(expected, Eval($"local bit = require 'bit' return {expression}"));
    }

    /// <summary>
    /// The size of the count says how many low digits are kept and a negative sign selects
    /// capitals, so -2 on 0xabcd gives CD. Counts above eight are cut to eight.
    /// </summary>
    [Theory]
    [InlineData("bit.tohex(1)", "00000001")]
    [InlineData("bit.tohex(-1)", "ffffffff")]
    [InlineData("bit.tohex(0xffffffff)", "ffffffff")]
    [InlineData("bit.tohex(-1, -8)", "FFFFFFFF")]
    [InlineData("bit.tohex(0x21, 4)", "0021")]
    [InlineData("bit.tohex(0x87654321, 4)", "4321")]
    [InlineData("bit.tohex(0xabcd, -2)", "CD")]
    [InlineData("bit.tohex(0x12345678, 12)", "12345678")]
    [InlineData("bit.tohex(5, 0)", "")]
    public void Tohex_writes_the_low_digits(string expression, string expected)
    {
        Assert.Equal(expected, Eval($"local bit = require 'bit' return {expression}"));
    }

    [Fact]
    public void Results_are_integers_and_bad_arguments_name_the_function()
    {
        Assert.Equal("integer", Eval("return math.type(require('bit').bor(1.0, 2.0))"));
        Assert.Equal("test.lua:1: bad argument #2 to 'band' (number expected, got table)", ErrorOf("local x = require('bit').band(1, {})"));
        Assert.Equal("test.lua:1: bad argument #1 to 'lshift' (number expected, got no value)", ErrorOf("local x = require('bit').lshift()"));
    }

    [Fact]
    public void Random_operands_agree_with_lua_integer_operators_cut_to_32_bits()
    {
        // The generator relies on wrapping 64-bit multiplication and starts from a fixed seed, so
        // each run sees the same operands. b spans -2^39 to 2^39 - 1 to exercise the reduction to
        // 32 bits, and n reaches 63 while the expected side shifts by k = n % 32. Floor division
        // stands in for the arithmetic shift because it also rounds towards minus infinity. With k
        // = 0, rol shifts right by 32, which is 0 in 64-bit arithmetic.
        var mismatches = State.DoString("""
            local bit = require 'bit'
            local function s32(x) x = x & 0xffffffff; if x >= 0x80000000 then x = x - 0x100000000 end; return x end
            local bad = {}
            local seed = 12345
            local function rnd() seed = (seed * 6364136223846793005 + 1442695040888963407); return seed >> 16 end
            for i = 1, 2000 do
              local a, b, n = s32(rnd()), rnd() % (1 << 40) - (1 << 39), rnd() % 64
              local k = n % 32
              local checks = {
                band = { bit.band(a, b), s32(a & b) },
                bor = { bit.bor(a, b), s32(a | b) },
                bxor = { bit.bxor(a, b), s32(a ~ b) },
                bnot = { bit.bnot(b), s32(~b) },
                lshift = { bit.lshift(a, n), s32(a << k) },
                rshift = { bit.rshift(a, n), s32((a & 0xffffffff) >> k) },
                arshift = { bit.arshift(a, n), s32(a) // (1 << k) },
                rol = { bit.rol(a, n), s32(((a & 0xffffffff) << k) | ((a & 0xffffffff) >> (32 - k))) },
                tohex = { bit.tohex(a), string.format('%08x', a & 0xffffffff) },
              }
              for name, pair in pairs(checks) do
                if pair[1] ~= pair[2] then bad[#bad + 1] = string.format('%s(%d, %d, %d): %s vs %s', name, a, b, n, pair[1], pair[2]) end
              end
            end
            return table.concat(bad, '\n')
            """);
        // Each mismatch adds a line with its operation and operands, so a failure shows what to
        // replay.
        Assert.Equal("", mismatches[0]);
    }

    [Theory]
    [InlineData(1e300)]
    [InlineData(-1e300)]
    [InlineData(4294967296.0 * 3 + 5)]
    [InlineData(-2147483648.5)]
    public void Float_normalisation_agrees_with_integer_normalisation(double value)
    {
        var rounded = Math.Round(value, MidpointRounding.ToEven);
        // Below 9e18 the rounded value fits a long, and the unchecked cast keeps its low 32 bits:
        // 3 * 2^32 + 5 gives 5. Larger values would overflow that cast, so they are first reduced
        // by an exact remainder modulo 2^32, which is zero for 1e300.
        int expected = Math.Abs(rounded) < 9e18 ? unchecked((int)(long)rounded) : BitOperations32.ToBit(Math.IEEERemainder(rounded, 4294967296.0));
        Assert.Equal(expected, BitOperations32.ToBit(value));
    }
}
