using System.Diagnostics;
using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>
/// A short pass of the fuzz harness over every reader of outside input, in its own process (its
/// bundle target needs an engine host of its own). Longer runs are scripts/fuzz.sh's job.
/// </summary>
public sealed class FuzzSmokeTests
{
    [Fact]
    public async Task Two_hundred_mutations_per_reader_end_in_the_readers_own_errors()
    {
        var harness = Repository.BuiltProgram(Path.Combine("tests", "Fuzz"), "Tarnvale.Fuzz.dll");
        var findings = Directory.CreateTempSubdirectory("tv-fuzz-findings-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { harness, "all", "--iterations", "200", "--seed", "1", "--findings", findings }) start.ArgumentList.Add(argument);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(timeout.Token);
        var (stdout, stderr) = (await output, await error);

        Assert.True(process.ExitCode == 0, stdout + stderr);
        Assert.Contains("collector: 200 inputs, 0 findings", stdout);
        Directory.Delete(findings, recursive: true);
    }
}
