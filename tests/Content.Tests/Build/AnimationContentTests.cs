/*
 * Builds a small content tree in a temp folder through the command line and checks that an
 * animation controller's bundle carries its clip's data, or that the build fails naming the file
 * at fault. Each test calls WriteContent to lay out settings, a script, a scene, one clip and one
 * controller, then runs ContentCli. Tests of success read the packed controller back through
 * LoadController; the others look at the exit code and printed output. xUnit makes a new instance
 * for each test, so each works in its own folder.
 */
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Content.Tests.Build;

/// <summary>Clips and controllers in the content: checked by the build, controllers packed with their clips.</summary>
[Collection("engine host")]
public sealed class AnimationContentTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string Content => Path.Combine(folder.Path, "content");

    private string Output => Path.Combine(folder.Path, "out");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        // File.WriteAllText does not create missing folders, so the parent folder has to exist
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WriteContent(string clip)
    {
        Write("build.json", """{ "version": "1.0.0", "serverVersion": "1.0.0" }""");
        Write("lua/LuaFramework/Lua/Main.lua", "function Main() end\n");
        Write("scenes/launch.json", """{ "objects": [ { "name": "Launcher" } ] }""");
        Write("assets/anim/clips/open.clip.json", clip);
        // The controller names its clip by the path below assets, and the clip lies in another
        // folder than the controller, so the controller's bundle has the curves only if the build
        // puts them there.
        Write("assets/anim/panel/panel.controller.json", """
            { "parameters": [ { "name": "open", "type": "trigger" } ],
              "layers": [ { "states": [ { "name": "Closed" }, { "name": "Open", "clip": "anim/clips/open.clip.json" } ],
                            "transitions": [ { "from": "Closed", "to": "Open", "conditions": [ { "parameter": "open" } ] } ] } ] }
            """);
    }

    [Fact]
    public void A_controller_is_packed_with_its_clip_and_a_changed_clip_rebuilds_it()
    {
        WriteContent("""{ "length": 1, "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 10]] } ], "events": [ { "time": 1, "function": "OnEvent", "int": 2 } ] }""");
        var first = ContentCli.Run("build", "--content", Content, "--out", Output);
        Assert.True(first.ExitCode == 0, first.Output);

        var controller = LoadController();
        // State 0, "Closed", has no clip; state 1, "Open", is the one that names it.
        var open = controller.Layers[0].States[1].Clip!;
        // Time 1 is exactly the last key, so the value is 10 whatever the interpolation between
        // keys.
        Assert.Equal(10f, open.Bindings[0].Curve.Evaluate(1f));
        Assert.Equal(2, Assert.Single(open.Events).IntParameter);

        // Only the clip changes and the output folder is reused, so the second build must notice
        // the change through the controller's use of the clip: 10 becomes 30.
        Write("assets/anim/clips/open.clip.json", """{ "length": 1, "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 30]] } ] }""");
        var second = ContentCli.Run("build", "--content", Content, "--out", Output);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Equal(30f, LoadController().Layers[0].States[1].Clip!.Bindings[0].Curve.Evaluate(1f));
    }

    [Theory]
    [InlineData("""{ "curves": [ { "property": "localPosition.x", "keys": [[1, 0], [0, 1]] } ] }""", "error: assets/anim/clips/open.clip.json: curves[0].keys[1]")]
    [InlineData("""{ "length": "long" }""", "\"length\" must be a finite number")]
    public void A_broken_clip_fails_the_build_naming_the_file(string clip, string expected)
    {
        // In the first case the second key's time, 0, comes after 1, so the error points at index
        // 1; in the second the length is text.
        WriteContent(clip);
        var result = ContentCli.Run("build", "--content", Content, "--out", Output);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains(expected, result.Output);
    }

    [Fact]
    public void A_controller_naming_a_clip_that_does_not_exist_fails_the_build()
    {
        WriteContent("""{ "length": 1 }""");
        // Deleting the clip after writing everything leaves the controller's reference as the only
        // fault, so the error names the controller, not the clip file.
        File.Delete(Path.Combine(Content, "assets/anim/clips/open.clip.json"));
        var result = ContentCli.Run("build", "--content", Content, "--out", Output);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("error: assets/anim/panel/panel.controller.json", result.Output);
        Assert.Contains("clip 'anim/clips/open.clip.json' was not found", result.Output);
    }

    // Loaded as a game loads it: the engine decodes the packed bytes alone, with no way to resolve a clip path.
    private AnimatorController LoadController()
    {
        // The host is disposed when the method returns, after the finally block, so the bundle is
        // unloaded while the host still exists. Callers read the curves and events after both are
        // gone.
        using var host = new HeadlessHost();
        var bundle = AssetBundle.Open(Path.Combine(Output, "StreamingAssets", "anim/panel.tbundle"));
        try
        {
            return bundle.LoadAsset<AnimatorController>("anim/panel/panel.controller.json")!;
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
