/*
 * Runs the game from a disposable checkout and checks how edits to its content reach it. xUnit
 * creates and disposes an instance of the class for each test, so each has its own checkout and an
 * edited Game.lua does not leak into another test. The tests start the app, wait for phrases in
 * its growing output, and then look at the log or the folders under DataRoot. An edit is followed
 * along two paths: into the next run after the first has ended, and into a process that keeps
 * running.
 */
using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>The app run from a checkout of its own: edits to the content show in the next run and in the running game.</summary>
public sealed class DevelopmentRunTests : IDisposable
{
    private const string Updated = "热更新检测完成 currVersion1.0.2";
    private const string LaunchDone = "Game: the launch is done, logging in";
    private const string GameScript = "lua/LuaScripts/game/logic/Game.lua";

    private readonly DevelopmentCheckout checkout = new();

    public void Dispose() => checkout.Dispose();

    [Fact]
    public void An_edit_to_a_script_whose_bundle_a_hot_update_patched_shows_in_the_next_run()
    {
        // The block ends the first run before the script is edited, so the edit can only show in
        // the next run and the two processes never share the data directory.
        using (var first = checkout.Start(TimeSpan.FromSeconds(120)))
        {
            // The launch message counts only after the update message. Contains is tested first,
            // so the inner IndexOf cannot hand -1 on as a start index, which would throw.
            Assert.True(first.WaitFor(o => o.Contains(Updated, StringComparison.Ordinal) && o.IndexOf(LaunchDone, o.IndexOf(Updated, StringComparison.Ordinal), StringComparison.Ordinal) > 0, TimeSpan.FromSeconds(120)), first.Output);
        }

        // Game.lua shares its bundle with ContentVersion.lua, which the update patched into the data directory.
        checkout.Edit(GameScript, "the launch is done, logging in\")", "the launch is done, logging in (edited)\")");
        using var second = checkout.Start(TimeSpan.FromSeconds(120));
        // The unedited script logs the message without the suffix, so this phrase proves that the
        // edited script ran and not the patched bundle from the first run.
        Assert.True(second.WaitFor(o => o.Contains(LaunchDone + " (edited)", StringComparison.Ordinal), TimeSpan.FromSeconds(120)), second.Output);
        var log = second.Output;
        Assert.Contains("the packaged build or the published versions changed since the data directory's content was applied", log);
        // The update is applied a second time, because the content it had produced was set aside
        // along with the rest.
        Assert.Contains(Updated, log);
        var aside = Path.Combine(checkout.DataRoot, "persistent", LuaFramework.DevelopmentContent.FolderName, "set-aside");
        Assert.Single(Directory.GetDirectories(aside));
    }

    [Fact]
    public void Fresh_starts_from_an_empty_data_directory_and_keeps_the_old_one_aside()
    {
        var persistent = Path.Combine(checkout.DataRoot, "persistent");
        Directory.CreateDirectory(Path.Combine(persistent, "StreamingAssets"));
        // Two recognisable files, one in a subfolder and one at the top, show later that the old
        // tree was moved with its layout and contents intact.
        File.WriteAllText(Path.Combine(persistent, "StreamingAssets", "version.txt"), "9.9.9");
        File.WriteAllText(Path.Combine(persistent, "iamtester.txt"), "1");

        using var run = checkout.Start(TimeSpan.FromSeconds(120), "--fresh");
        Assert.True(run.WaitFor(o => o.Contains(LaunchDone, StringComparison.Ordinal), TimeSpan.FromSeconds(120)), run.Output);
        Assert.Contains("--fresh: the data directory's earlier files are set aside", run.Output);
        Assert.False(File.Exists(Path.Combine(persistent, "iamtester.txt")));
        var aside = Assert.Single(Directory.GetDirectories(Path.Combine(persistent, LuaFramework.DevelopmentContent.FolderName, "set-aside")));
        Assert.Equal("9.9.9", File.ReadAllText(Path.Combine(aside, "StreamingAssets", "version.txt")));
        Assert.Equal("1", File.ReadAllText(Path.Combine(aside, "iamtester.txt")));
    }

    [Fact]
    public void In_a_dev_profile_run_an_edit_is_rebuilt_in_that_profile_and_reloaded_and_a_broken_edit_leaves_the_game_running()
    {
        // Builds the packaged content with the dev profile before the app starts. The output
        // folder is the parent of Packaged, where the build also records its profile; that record
        // is read again at the end of the reload to show that the rebuild kept it.
        var build = new Tarnvale.Content.Build.ContentBuilder(new Tarnvale.Content.Build.LuaBytecodeCompiler())
            .Build(new Tarnvale.Content.Build.BuildOptions(checkout.Content, Path.GetDirectoryName(checkout.Packaged)!, "dev"));
        Assert.True(build.Succeeded, string.Join("\n", build.Problems));

        using var run = checkout.Start(TimeSpan.FromSeconds(150));
        // Both phrases are needed: an edit saved before the watching begins could go unnoticed,
        // and the reload is meant to happen in a game already past its launch.
        Assert.True(run.WaitFor(o => o.Contains(LaunchDone, StringComparison.Ordinal) && o.Contains("hot reload: watching", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), run.Output);
        Assert.Contains("developModeInfo = developer build of the sample game", run.Output);

        checkout.Edit(GameScript, "the launch is done, logging in\")", "the launch is done, logging in (reloaded)\")");
        Assert.True(run.WaitFor(o => o.Contains(LaunchDone + " (reloaded)", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), run.Output);
        var log = run.Output;
        Assert.Contains("hot reload: rebuilding (dev profile) for " + GameScript, log);
        Assert.Contains("hot reload: soft restart for " + GameScript, log);
        // Developer mode survives the rebuild, and the soft restart keeps the process.
        Assert.Contains("m_developMode = True", log[log.IndexOf("hot reload: soft restart", StringComparison.Ordinal)..]);
        Assert.Equal("dev", File.ReadAllText(Path.Combine(Path.GetDirectoryName(checkout.Packaged)!, Tarnvale.Content.Build.BuiltProfile.FileName)));

        // The second brace opens a table that is never closed, so the Lua compiler rejects the
        // script and the build fails.
        checkout.Edit(GameScript, "local Game = {", "local Game = {{");
        Assert.True(run.WaitFor(o => o.Contains("hot reload: the content build failed", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), run.Output);
        // Marks the end of the output at the time of the failure. With a mark of 5000, a push
        // logged at 4800 is ignored and one at 5100 counts, so only a game that is still running
        // can satisfy the next wait.
        var failedAt = run.Output.Length;
        Assert.True(run.WaitFor(o => o.IndexOf("Game: push", failedAt, StringComparison.Ordinal) > 0, TimeSpan.FromSeconds(30)), "the game stopped after the failed build:\n" + run.Output[failedAt..]);
        Assert.Matches("content build: .*Game.lua.*line", run.Output);
    }

    [Fact]
    public void A_first_build_that_fails_is_reported_once_and_a_saved_fix_starts_the_game_in_the_same_run()
    {
        checkout.Edit(GameScript, "local Game = {", "local Game = {{");
        using var run = checkout.Start(TimeSpan.FromSeconds(150));
        Assert.True(run.WaitFor(o => o.Contains("hot reload: watching", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), run.Output);
        var failed = run.Output;
        Assert.Matches("content build: .*Game.lua.*line", failed);
        Assert.Contains("fix the problems above and save", failed);
        // Publishing would build the same broken content again and only repeat its problems.
        Assert.DoesNotContain("publishing the content versions failed", failed);

        // Restores the script while the same process is still watching. No second Start follows,
        // so the launch message has to come from the run whose first build failed.
        checkout.Edit(GameScript, "local Game = {{", "local Game = {");
        Assert.True(run.WaitFor(o => o.Contains(LaunchDone, StringComparison.Ordinal), TimeSpan.FromSeconds(90)), run.Output);
    }
}
