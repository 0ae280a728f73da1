/*
 * Runs the stubs command into a temp folder and checks the files for one bound class and for the
 * runtime API, along with the editor setting named in the output.
 */
namespace Tarnvale.Content.Tests.Commands;

public sealed class StubsCommandTests
{
    [Fact]
    public void Stubs_describe_the_bound_shell_classes_and_the_runtime_api()
    {
        using var folder = new TempFolder();
        var result = ContentCli.Run("stubs", "--out", folder.Path);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("workspace.library", result.Output);
        var appConst = File.ReadAllText(folder.File("LuaFramework.AppConst.lua"));
        Assert.StartsWith("---@meta", appConst);
        Assert.Contains("WebUrl", appConst);
        Assert.True(File.Exists(folder.File("Tarnvale.Runtime.lua")));
    }
}
