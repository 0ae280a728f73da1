/*
 * Runs the build command through ContentCli on content written to a temp folder and checks the
 * exit code, the printed text and the files left behind. WriteMinimalContent lays out a small tree
 * that builds; a test then builds it twice or breaks it first. Exit code 0 stands for success and
 * 1 for reported problems.
 */
namespace Tarnvale.Content.Tests.Build;

/// <summary>The build command as a publisher's script runs it: exit codes and what it prints.</summary>
public sealed class BuildCommandTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string Content => Path.Combine(folder.Path, "content");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WriteMinimalContent()
    {
        // The two versions differ, so the check of serverVersion.txt cannot pass with the wrong
        // one. The "dev" profile turns on the developer marker file.
        Write("build.json", """{ "version": "2.0.0", "serverVersion": "2.0.1", "profiles": { "dev": { "developMode": "dev" } } }""");
        Write("lua/LuaFramework/Lua/Main.lua", "function Main() end\n");
        Write("scenes/launch.json", """{ "objects": [ { "name": "Launcher", "transform": { "position": [0, 0, 0] } } ] }""");
        Write("assets/data/text/hello.txt", "hello");
    }

    [Fact]
    public void Builds_and_then_finds_everything_up_to_date()
    {
        WriteMinimalContent();
        var output = Path.Combine(folder.Path, "out");

        var first = ContentCli.Run("build", "--content", Content, "--out", output, "--profile", "dev");
        Assert.True(first.ExitCode == 0, first.Output);
        // The nine are two version files, the developer marker, the Lua bundle list, the manifest,
        // one scene, the text bundle and the script bundle in its lua and lua64 forms. Adding
        // content above or a new kind of output changes this count here and below.
        Assert.Contains("9 written, 0 up to date", first.Output);
        Assert.Equal("2.0.1", File.ReadAllText(Path.Combine(output, "StreamingAssets", "serverVersion.txt")));
        Assert.True(File.Exists(Path.Combine(output, "StreamingAssets", "developmode.txt")));

        // The arguments must match the first run exactly, as another profile or output folder
        // would give other files to write.
        var second = ContentCli.Run("build", "--content", Content, "--out", output, "--profile", "dev");
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("0 written, 9 up to date", second.Output);
    }

    [Fact]
    public void Problems_are_printed_with_their_file_and_fail_the_command()
    {
        WriteMinimalContent();
        Write("lua/LuaFramework/Lua/Main.lua", "function Main()\n  local = 1\nend\n");
        Write("scenes/main.json", """{ "objects": [ { "name": "GameManager", "components": [ { "type": "NoSuchManager" } ] } ] }""");

        var result = ContentCli.Run("build", "--content", Content, "--out", Path.Combine(folder.Path, "out"));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("error: lua/LuaFramework/Lua/Main.lua: line 2:", result.Output);
        Assert.Contains("error: scenes/main.json:", result.Output);
        Assert.Contains("unknown component type 'NoSuchManager'", result.Output);
        Assert.Contains("nothing was written", result.Output);
        // The folder did not exist before the run, so its absence shows that a failed build leaves
        // not even an empty folder.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "out")));
    }

    [Fact]
    public void A_missing_content_folder_is_one_clear_error()
    {
        var result = ContentCli.Run("build", "--content", Path.Combine(folder.Path, "none"), "--out", Path.Combine(folder.Path, "out"));
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("does not exist; pass the game's content folder with --content DIR", result.Output);
    }
}
