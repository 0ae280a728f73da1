using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Storage;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Storage;

public sealed class SettingsAutoSaveTests
{
    [Fact]
    public void The_host_saves_changed_settings_a_moment_later_without_being_asked()
    {
        using var directory = new TestDirectory();
        using var headless = new HeadlessHost(frameSeconds: 0.01);
        var host = headless.Engine;
        var info = host.UseApplication(new ApplicationOptions { DataRoot = directory.Path });
        host.Settings.SetString("ZelUid", "player-1");

        headless.Step();
        headless.Step();
        // The save runs on a worker: wait for it in wall-clock time without running frames, so a slow
        // disk cannot let frame time pass the interval before the next change is made. The save flushes
        // to the disk, which a machine busy writing elsewhere can hold for many seconds.
        Assert.True(SpinWait.SpinUntil(() => !host.Settings.HasUnsavedChanges && Saved(info, "ZelUid") == "player-1", TimeSpan.FromSeconds(60)));

        // The next change waits for the interval: two seconds of frame time.
        // Frames of 0.01 s keep the first wait short, so less than the interval has passed here.
        host.Settings.SetString("ZelUid", "");
        headless.Step(0.25);
        headless.Step(0.25);
        Thread.Sleep(100);
        Assert.Equal("player-1", Saved(info, "ZelUid"));
        headless.RunFor(2);
        Assert.True(headless.RunUntil(() => Saved(info, "ZelUid") == "", timeoutSeconds: 60));
    }

    /// <summary>
    /// The string the file on disk holds under <paramref name="key"/>, read without opening a second store:
    /// a store sweeps its file's temporary leftovers when it opens, which would take the live store's
    /// save from under it.
    /// </summary>
    private static string? Saved(ApplicationInfo info, string key)
    {
        var path = Path.Combine(info.PersistentDataPath, Settings.FileName);
        return File.Exists(path) && SettingsFile.Parse(File.ReadAllBytes(path)).TryGetValue(key, out var value) ? value.Text : null;
    }
}
