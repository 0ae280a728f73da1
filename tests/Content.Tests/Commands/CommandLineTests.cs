/*
 * Starts the CLI as a process for each row of Mistakes, with {dir} in the arguments and in the
 * expected text replaced by the path of a new temp folder. The exit code, the message and the
 * absence of an output folder are then checked together.
 */
namespace Tarnvale.Content.Tests.Commands;

/// <summary>Mistakes on the content CLI's command line are refused with exit code 2 before anything is written.</summary>
public sealed class CommandLineTests
{
    public static TheoryData<string, string[], string> Mistakes => new()
    {
        { "unknown option", ["build", "--content", "{dir}/content", "--out", "{dir}/out", "--bogus"], "Unknown option 'bogus'" },
        { "missing value", ["build", "--content", "{dir}/content", "--out"], "--out needs a value: --out <DIR>" },
        { "unknown command", ["bulid"], "Unknown command 'bulid'" },
        { "publish of a missing content folder", ["publish", "--content", "{dir}/nope", "--out", "{dir}/out"], "The content folder '{dir}/nope' does not exist" },
        { "publish of a missing build", ["publish", "{dir}/nope", "--out", "{dir}/out", "--key", "{dir}/k.pem", "--app-version", "1.0.0"], "The build folder '{dir}/nope' does not exist" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_command_line_mistake_exits_2_and_writes_nothing(string name, string[] arguments, string expected)
    {
        using var folder = new TempFolder();
        // Rows that name this folder must fail on the option mistake alone, not on missing
        // content.
        Directory.CreateDirectory(folder.File("content"));

        var result = ContentCli.Run([.. arguments.Select(a => a.Replace("{dir}", folder.Path))]);

        Assert.True(result.ExitCode == 2, $"{name}: exit code {result.ExitCode}\n{result.Output}");
        Assert.Contains(expected.Replace("{dir}", folder.Path), result.Output);
        // Neither publish row has a usable key: one gives none and the other names a file never
        // created. The missing folder has to be reported without the key being mentioned.
        Assert.DoesNotContain("signing key", result.Output);
        Assert.False(Directory.Exists(folder.File("out")), name + " wrote output");
    }
}
