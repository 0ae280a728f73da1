/*
 * Checks how a dotted version string becomes one integer. The parts count 100, 10 and 1 from the
 * left and are summed with no carry or cap, so 1.10.0 gives 100 + 10 * 10 = 200, the same number
 * as 2.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.launch;

public sealed class VersionNumberTests
{
    [Theory]
    [InlineData("1.2.3", 123)]
    [InlineData("1.0.9", 109)]
    [InlineData("1.1.0", 110)]
    [InlineData("1.10.0", 200)]
    [InlineData("2", 200)]
    [InlineData("1.2", 120)]
    [InlineData("1.0.0\n", 100)]
    public void Parts_are_weighted_100_10_and_1(string version, int number) => Assert.Equal(number, VersionNumber.Parse(version));

    [Theory]
    [InlineData("1.2.3.4", "4 parts")]
    [InlineData("1.x.0", "\"x\"")]
    [InlineData("", "\"\"")]
    public void More_than_three_parts_or_a_part_that_is_no_integer_is_an_error_naming_it(string version, string named)
    {
        var error = Assert.Throws<FormatException>(() => VersionNumber.Parse(version));
        Assert.Contains(named, error.Message);
    }
}
