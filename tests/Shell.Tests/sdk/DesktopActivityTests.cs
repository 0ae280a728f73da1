/*
 * Exercises the desktop activity's packaged-file check and its unzip against a temporary folder
 * and a headless engine host. The constructor lays out the folder, registers the content methods
 * with the activity and puts a listener on the host object. Each test then calls the activity by
 * method name, as a bridge caller does. An unzip reports its end as a message to that object, so
 * the unzip tests run the host until the listener holds a result and only then look at the disk.
 */
using System.IO.Compression;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Platform.Desktop.Activity;

namespace Tarnvale.Shell.Tests.sdk;

public sealed class DesktopActivityTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tv-activity-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private readonly DesktopActivity activity = new();
    private readonly UnzipListener listener;

    public DesktopActivityTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "package"));
        File.WriteAllText(Path.Combine(root, "package", "version.txt"), "1.0.0");
        // Lies next to the package folder, so "../outside.txt" names a file that does exist; a
        // false answer for it comes from the folder rule and not from a missing file.
        File.WriteAllText(Path.Combine(root, "outside.txt"), "not packaged");
        new ContentFileMethods(host.Engine, Path.Combine(root, "package")).RegisterWith(activity);
        listener = new SceneObject(ManagerName.Game).AddComponent<UnzipListener>();
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private sealed class UnzipListener : Behaviour
    {
        /// <summary>
        /// Null means no answer yet. Success is the empty string, so a wait has to test for null
        /// and not for emptiness.
        /// </summary>
        public string? Result;

        /// <summary>
        /// Reached by its name through the engine's messages; with another name Result would stay
        /// null and the waits would run out.
        /// </summary>
        private void notifyHotUpdatePackageUnzipOver(string data) => Result = data;
    }

    private string Zip(params (string Name, string Text)[] entries)
    {
        var path = Path.Combine(root, Guid.NewGuid().ToString("N") + ".zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            // A zip in create mode allows one open entry at a time, so each writer is closed
            // before the next entry begins.
            using var writer = new StreamWriter(archive.CreateEntry(name).Open());
            writer.Write(text);
        }

        return path;
    }

    [Fact]
    public void Unknown_methods_and_bad_arguments_fail_as_bridge_errors()
    {
        var unknown = Assert.Throws<JavaBridgeException>(() => activity.Call("noSuchMethod", activity.CurrentActivity));
        Assert.Contains("noSuchMethod", unknown.Message);
        // The method takes the activity and a file name and answers a bool: this call leaves out
        // the name, the next asks for a string.
        Assert.Throws<JavaBridgeException>(() => activity.Call<bool>(ActivityMethods.checkObbFile, activity.CurrentActivity));
        Assert.Throws<JavaBridgeException>(() => activity.Call<string>(ActivityMethods.checkObbFile, activity.CurrentActivity, "version.txt"));
    }

    [Theory]
    [InlineData("version.txt", true)]
    [InlineData("missing.txt", false)]
    [InlineData("../outside.txt", false)]
    public void The_packaged_content_answers_the_expansion_file_check(string probe, bool expected) =>
        Assert.Equal(expected, activity.Call<bool>(ActivityMethods.checkObbFile, activity.CurrentActivity, probe));

    [Fact]
    public void Unzip_to_path_writes_every_file_then_tells_the_host_object()
    {
        var archive = Zip(("a.txt", "A"), ("dir/b.txt", "B"));
        var target = Path.Combine(root, "unpacked");
        activity.Call(ActivityMethods.unzipFileToPath, archive, target);
        Assert.True(host.RunUntil(() => listener.Result is not null, 10));
        Assert.Equal("", listener.Result);
        Assert.Equal("A", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(target, "dir", "b.txt")));
        Assert.Equal(2, activity.Call<int>(ActivityMethods.getZipedFileNum));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("dir/../../escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("C:/escaped.txt")]
    public void An_entry_escaping_the_folder_fails_the_unzip_and_writes_nothing(string hostile)
    {
        // The good entry comes first, so an unzip that judged names only as it reached them would
        // leave good.txt behind.
        var archive = Zip(("good.txt", "ok"), (hostile, "evil"));
        var target = Path.Combine(root, "unpacked");
        activity.Call(ActivityMethods.unzipFileToPath, archive, target);
        Assert.True(host.RunUntil(() => listener.Result is not null, 10));
        Assert.StartsWith("error:", listener.Result);
        Assert.False(File.Exists(Path.Combine(target, "good.txt")));
        // Both relative names lead here: from root/unpacked, "dir/.." cancels out and the
        // remaining ".." steps up into root.
        Assert.False(File.Exists(Path.Combine(root, "escaped.txt")));
        Assert.False(File.Exists("/tmp/escaped.txt"));
    }
}
