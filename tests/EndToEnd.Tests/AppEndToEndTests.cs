/*
 * Runs the headless app against the sample served by nginx until its log shows a wanted state,
 * then checks that log and the files left on the device. Settings points the app's addresses at
 * one CDN and supplies the sample's public key; AppRun.Run writes them into a profile and returns
 * the app's output. Both tests start from a new device, so the first run has the whole update
 * ahead of it. The damage test runs twice on one device, because the second launch must find what
 * the first one left.
 */
using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>The real app, headless, updating its packaged sample content from nginx through the whole launch.</summary>
[Collection(SampleCollection.Name)]
public sealed class AppEndToEndTests(PublishedSample sample)
{
    private const string ServerCheck = "check server version file url";

    /// <summary>
    /// The values are text even for a flag such as DevServer, because AppRun types them as the
    /// local profile types each key. WebUrl also gives AppRun the host and port it puts in place of
    /// the local CDN's.
    /// </summary>
    private Dictionary<string, string> Settings(string cdn) => new()
    {
        ["WebUrl"] = cdn,
        ["WebUrl_Backup"] = cdn,
        ["updateCheckUrl"] = cdn,
        ["DevServer"] = "false",
        ["ContentSigningPublicKey"] = sample.PublicKey,
    };

    [Fact]
    public void A_damaged_bundle_in_the_data_directory_is_set_aside_and_the_launch_updates_again_and_goes_on()
    {
        var device = sample.NewDevice();
        var cdn = sample.CdnUrl(PublishedSample.AppChain) + "/";
        var settings = Settings(cdn);
        AppRun.Run(device, settings, text => text.Contains("ReloadGame do reload scene", StringComparison.Ordinal) && text.Contains(ServerCheck, StringComparison.Ordinal), TimeSpan.FromSeconds(45));
        var data = DeviceContent.DataDirectory(device);
        // The folder follows the test process's own bitness, so this relies on the app running
        // with the same one.
        var bundle = DeviceContent.Files(data).FirstOrDefault(f => f.StartsWith(Environment.Is64BitProcess ? "lua64/" : "lua/", StringComparison.Ordinal) && f.EndsWith(".tbundle", StringComparison.Ordinal));
        Assert.True(bundle is not null, "the update brought no Lua bundle to damage: " + string.Join(", ", DeviceContent.Files(data)));
        var bytes = File.ReadAllBytes(Path.Combine(data, bundle));
        // Flipping one bit keeps the length the same, so a comparison of sizes could not notice
        // the damage.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(Path.Combine(data, bundle), bytes);

        // Each search starts at the previous match, so the run is done only when damage, update
        // and server check appear in that order. A missing phrase gives -1, which stops the chain
        // before it could become a start index.
        var log = AppRun.Run(device, settings, text => text.IndexOf("is damaged", StringComparison.Ordinal) is var damaged and >= 0
            && text.IndexOf("热更新检测完成 currVersion1.0.2", damaged, StringComparison.Ordinal) is var updated and >= 0
            && text.IndexOf(ServerCheck, updated, StringComparison.Ordinal) >= 0, TimeSpan.FromSeconds(60));

        var set = log.IndexOf("is damaged", StringComparison.Ordinal);
        Assert.True(set > 0, log);
        Assert.Contains(ServerCheck, log[log.IndexOf("热更新检测完成 currVersion1.0.2", set, StringComparison.Ordinal)..]);
        DeviceContent.AssertEquals(sample.AppBuilds[^1], device, Path.Combine(Repository.Root, "build", "packaged", "StreamingAssets"));
        var quarantine = Path.Combine(device, "persistent", LuaFramework.BootGuard.FolderName, "quarantine");
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Assert.Single(Directory.GetDirectories(quarantine)), bundle)));
    }

    [Fact]
    public void The_app_updates_through_both_steps_restarts_softly_and_then_goes_on_with_the_launch()
    {
        var device = sample.NewDevice();
        var cdn = sample.CdnUrl(PublishedSample.AppChain) + "/";
        var settings = Settings(cdn);

        var log = AppRun.Run(device, settings, text => text.Contains("ReloadGame do reload scene", StringComparison.Ordinal) && text.Contains(ServerCheck, StringComparison.Ordinal), TimeSpan.FromSeconds(45));

        Assert.Contains("patchUrl = " + cdn + "patch/android/v1.0.x/1.0.0-1.0.1.zip", log);
        Assert.Contains("patchUrl = " + cdn + "patch/android/v1.0.x/1.0.1-1.0.2.zip", log);
        Assert.Contains("热更新检测完成 currVersion1.0.2", log);
        var restart = log.IndexOf("ReloadGame do reload scene", StringComparison.Ordinal);
        Assert.True(restart > 0, log);
        // After the soft restart the launch starts over, finds the content current and goes on.
        Assert.Contains("热更目前已为最新版.", log[restart..]);
        Assert.Contains(ServerCheck, log[restart..]);
        DeviceContent.AssertEquals(sample.AppBuilds[^1], device, Path.Combine(Repository.Root, "build", "packaged", "StreamingAssets"));
    }
}
