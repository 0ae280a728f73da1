/*
 * Checks the memory parser on fixed meminfo text, where MemTotal is found on whichever line it
 * stands and its absence gives 0, and then the facts of the machine that runs the tests, which can
 * be checked for form and range but not for exact values.
 */
using Tarnvale.Platform.Desktop.Device;

namespace Tarnvale.Shell.Tests.Platform;

public sealed class DesktopHardwareFactsTests
{
    [Theory]
    [InlineData("MemTotal:       16333764 kB\nMemFree:         1234 kB\n", 16333764)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2048 kB", 2048)]
    [InlineData("garbage", 0)]
    public void The_memory_size_is_read_from_meminfo(string meminfo, long kilobytes) =>
        Assert.Equal(kilobytes, DesktopHardwareFacts.ParseMemTotalKilobytes(meminfo));

    [Fact]
    public void This_machine_answers_a_model_its_memory_and_its_system()
    {
        var facts = new DesktopHardwareFacts();
        Assert.False(string.IsNullOrWhiteSpace(facts.DeviceModel));
        Assert.InRange(facts.SystemMemoryMegabytes, 64, int.MaxValue);
        Assert.Matches(@"(32|64)bit$", facts.OperatingSystem);
    }
}
