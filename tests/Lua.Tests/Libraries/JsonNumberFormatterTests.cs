/*
 * Compares FormatG with the %g output of Lua's string.format over fixed and random doubles, at
 * several precisions. Samples supplies the numbers, the theory prints them into one Lua chunk, and
 * the strings that come back are compared by index with the same array. Zero, NaN and the
 * infinities have hand-written expectations in a second theory.
 */
using System.Globalization;
using Tarnvale.Lua.Libraries.Json;

namespace Tarnvale.Lua.Tests.Libraries;

/// <summary>Checks the %g formatting against the C library itself, through Lua's string.format.</summary>
public class JsonNumberFormatterTests : LibraryState
{
    private static IEnumerable<double> Samples()
    {
        double[] fixedSamples =
        [
            0.1, 0.5, 1, 1.5, 10, 100, 1e13, 1e14, 1e15, 123456789012345678, 0.0001, 0.00001, 0.000123456,
            1.0 / 3, 2.0 / 3, Math.PI, Math.E, 9.99999999999995, 99999999999999.5, 0.99999999999999994,
            1e-300, 4.9e-324, double.MaxValue, double.Epsilon, 5e-5, 123.456, 1e21, 1e22, 0.30000000000000004,
        ];
        foreach (var x in fixedSamples)
        {
            yield return x;
            yield return -x;
        }
        var random = new Random(20261223);
        for (int i = 0; i < 400; i++)
        {
            // The mask clears the sign and the lowest exponent bit, so the exponent is never all
            // ones and no NaN or infinity comes out.
            yield return BitConverter.Int64BitsToDouble(random.NextInt64() & 0x7fefffffffffffff);
            yield return (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-12, 20));
        }
    }

    [Theory]
    [InlineData(14)]
    [InlineData(17)]
    [InlineData(1)]
    [InlineData(6)]
    public void Matches_the_c_library_for_every_sample(int precision)
    {
        var samples = Samples().ToArray();
        // Invariant culture matters here: a decimal comma would split one number into two table
        // entries.
        var lines = string.Join(",", samples.Select(x => x.ToString("R", CultureInfo.InvariantCulture)));
        var expected = ((string)Eval($$"""
            local out = {}
            for _, x in ipairs({ {{lines}} }) do out[#out + 1] = string.format('%.{{precision}}g', x) end
            return table.concat(out, ' ')
            """)!).Split(' ');
        for (int i = 0; i < samples.Length; i++)
            Assert.True(expected[i] == JsonNumberFormatter.FormatG(samples[i], precision),
                $"{samples[i]:R} at %.{precision}g: C gives {expected[i]}, we give {JsonNumberFormatter.FormatG(samples[i], precision)}");
    }

    /// <summary>
    /// The Lua route can't carry these: -0 in source is an integer zero without a sign, and NaN
    /// reads as an unset global.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(-0.0, "-0")]
    [InlineData(double.NaN, "nan")]
    [InlineData(double.PositiveInfinity, "inf")]
    [InlineData(double.NegativeInfinity, "-inf")]
    public void Special_values(double value, string text)
    {
        Assert.Equal(text, JsonNumberFormatter.FormatG(value));
    }
}
