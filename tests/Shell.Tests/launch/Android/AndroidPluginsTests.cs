/*
 * Checks how AndroidPlugins turns its static calls into calls on the Android activity: which
 * arguments are passed, which answers are kept and how failures surface. MainScene supplies an
 * activity whose methods answer from the packaged content until Record replaces one with a stub
 * that logs its arguments in calls and returns a fixed result. A test therefore registers its
 * stubs first, calls AndroidPlugins, then reads calls in order.
 */
using LuaFramework;
using Tarnvale.Shell.Tests.launch.Screen;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch.Android;

public sealed class AndroidPluginsTests : IDisposable
{
    private readonly MainScene scene = new();
    private readonly List<(string Method, object?[] Args)> calls = [];

    public void Dispose() => scene.Dispose();

    private void Record(string method, object? result = null) =>
        scene.Activity.Register(method, args =>
        {
            calls.Add((method, args));
            return result;
        });

    [Fact]
    public void The_packaged_content_answers_the_expansion_file_check_and_a_true_answer_is_kept()
    {
        Assert.True(AndroidPlugins.checkObbFile());
        Assert.True(AndroidPlugins.obbFileCorrect);

        // The stub would now answer false, but the earlier true is kept in obbFileCorrect, so the
        // activity is not asked and calls stays empty.
        Record(ActivityMethods.checkObbFile, false);
        Assert.True(AndroidPlugins.checkObbFile());
        Assert.Empty(calls);
    }

    [Fact]
    public void A_false_answer_is_not_kept_so_the_next_check_asks_again()
    {
        Record(ActivityMethods.checkObbFile, false);
        Assert.False(AndroidPlugins.checkObbFile());
        Assert.False(AndroidPlugins.checkObbFile());
        Assert.Equal(2, calls.Count);
        Assert.Equal([scene.Activity.CurrentActivity, "version.txt"], calls[0].Args);
    }

    [Fact]
    public void Content_without_the_probe_file_fails_the_check()
    {
        // Needs the running scene, since the path comes from the current engine host. The using
        // puts the probe file back before the scene is disposed.
        using var empty = new EmptyPackage();
        Assert.False(AndroidPlugins.checkObbFile());
    }

    [Fact]
    public void Each_call_passes_the_activity_first_except_the_patch_unzip()
    {
        foreach (var method in new[] { ActivityMethods.unzipFromObbFile, ActivityMethods.unzipFileToPath, ActivityMethods.showNewVersionDialog, ActivityMethods.showPersimissionIntroduceDialog, ActivityMethods.showObbCheckErrorDialog })
            Record(method);
        Record(ActivityMethods.getZipedFileNum, 7);
        var activity = scene.Activity.CurrentActivity;
        using var log = new CapturedLog();

        AndroidPlugins.unZipFile("data.zip");
        AndroidPlugins.unzipFileToPath("/tmp/p.zip", "/tmp/out");
        AndroidPlugins.showNewVersionDialog("https://store", "title", "content", "go", "later");
        AndroidPlugins.showPersimissionIntroduceDialog("title", "content", "ok");
        AndroidPlugins.showObbCheckErrorDialog("https://store", "title", "content", "go");

        Assert.Equal(7, AndroidPlugins.getZipedFileNum());
        // The indexes follow the order of the calls above, so a call added among them shifts the
        // expectations below. The first call also gains the persistent folder as its target.
        Assert.Equal([activity, scene.Persistent, "data.zip"], calls[0].Args);
        Assert.Equal(["/tmp/p.zip", "/tmp/out"], calls[1].Args);
        Assert.Equal([activity, "https://store", "title", "content", "go", "later"], calls[2].Args);
        Assert.Equal([activity, "title", "content", "ok"], calls[3].Args);
        Assert.Equal([activity, "https://store", "title", "content", "go"], calls[4].Args);
        Assert.Single(log.Containing("SplitObb = True"));
    }

    [Fact]
    public void An_activity_failure_reaches_the_caller_as_a_bridge_error()
    {
        scene.Activity.Register(ActivityMethods.checkObbFile, _ => throw new IOException("storage unmounted"));
        var error = Assert.Throws<JavaBridgeException>(() => AndroidPlugins.checkObbFile());
        Assert.Contains("storage unmounted", error.Message);
        // A throwing check leaves the flag false, so a later check asks the activity again.
        Assert.False(AndroidPlugins.obbFileCorrect);
    }

    /// <summary>Removes the probe file from the packaged content while it lives.</summary>
    private sealed class EmptyPackage : IDisposable
    {
        private readonly string file = Path.Combine(Tarnvale.Engine.Hosting.EngineHost.Current.Application.StreamingAssetsPath, "version.txt");
        private readonly string text;

        public EmptyPackage()
        {
            // Read before the delete, because the text in memory is all that Dispose has to
            // restore the file from.
            text = File.ReadAllText(file);
            File.Delete(file);
        }

        public void Dispose() => File.WriteAllText(file, text);
    }
}
