using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>The real app, headless, updating its packaged sample content from nginx through the whole launch.</summary>
[Collection(SampleCollection.Name)]
public sealed class AppEndToEndTests(PublishedSample sample)
{
    private const string ServerCheck = "check server version file url";

    [Fact]
    public void The_app_updates_through_both_steps_restarts_softly_and_then_goes_on_with_the_launch()
    {
        var device = sample.NewDevice();
        var cdn = sample.CdnUrl(PublishedSample.AppChain) + "/";
        var settings = new Dictionary<string, string>
        {
            ["WebUrl"] = cdn,
            ["WebUrl_Backup"] = cdn,
            ["updateCheckUrl"] = cdn,
            ["DevServer"] = "false",
            ["ContentSigningPublicKey"] = sample.PublicKey,
        };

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
