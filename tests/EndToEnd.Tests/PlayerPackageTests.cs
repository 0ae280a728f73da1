/*
 * Checks the published player by inspecting its folder and runtime configuration, and by starting
 * it against nginx until it reaches the server check. Both tests share one PublishedPlayer folder,
 * and the second rewrites production.json in it, so the first looks only at that file's name and
 * stays independent of the order. The sample supplies the CDN address, the public key and a new
 * data folder.
 */
using System.Text.Json.Nodes;
using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>The published Linux player: what its folder carries, and that it starts from there against nginx.</summary>
[Collection(SampleCollection.Name)]
public sealed class PlayerPackageTests(PublishedSample sample, PublishedPlayer player) : IClassFixture<PublishedPlayer>
{
    private const string ServerCheck = "check server version file url";

    [Fact]
    public void The_player_folder_carries_no_content_tools_no_web_server_and_needs_only_the_core_runtime()
    {
        var files = Directory.GetFiles(player.Folder).Select(Path.GetFileName).ToArray();

        Assert.Contains("tarnvale", files);
        Assert.DoesNotContain(files, f => f!.StartsWith("Tarnvale.Content", StringComparison.Ordinal) || f.StartsWith("Tarnvale.DevServer", StringComparison.Ordinal) || f.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
        var runtime = JsonNode.Parse(File.ReadAllText(Path.Combine(player.Folder, "tarnvale.runtimeconfig.json")))!["runtimeOptions"]!;
        // A self-contained app lists includedFrameworks, while a framework-dependent one has
        // frameworks or a single framework. The single one is cloned because a JsonNode that
        // already has a parent cannot be added to a new array.
        var frameworks = (runtime["includedFrameworks"] ?? runtime["frameworks"] ?? new JsonArray(runtime["framework"]!.DeepClone())).AsArray();
        Assert.Equal(["Microsoft.NETCore.App"], frameworks.Select(f => (string)f!["name"]!));
        Assert.Equal("production", (string?)runtime["configProperties"]!["Tarnvale.DefaultProfile"]);

        // Only the profile chosen at publish time ships, beside the packaged content as built from content/.
        Assert.Equal(["production.json"], Directory.GetFiles(Path.Combine(player.Folder, "Profiles")).Select(Path.GetFileName));
        var packaged = Path.Combine(Repository.Root, "build", "packaged", "StreamingAssets");
        Assert.Equal(Tree(packaged), Tree(Path.Combine(player.Folder, "StreamingAssets")));
    }

    [WindowFact]
    public void The_published_player_starts_from_its_folder_with_its_profile_and_reaches_the_launch_against_nginx()
    {
        var cdn = sample.CdnUrl(PublishedSample.AppChain) + "/";
        var profileFile = Path.Combine(player.Folder, "Profiles", "production.json");
        var profile = JsonNode.Parse(File.ReadAllText(profileFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        // Only the addresses and the key change; the other values stay as published, so the player
        // still runs with its production profile.
        profile["WebUrl"] = cdn;
        profile["WebUrl_Backup"] = cdn;
        profile["updateCheckUrl"] = cdn;
        profile["ContentSigningPublicKey"] = sample.PublicKey;
        File.WriteAllText(profileFile, profile.ToJsonString());
        var data = sample.NewDevice();

        // The player ends itself after 80 seconds, inside the 90 allowed here, so one that never
        // reaches the server check still stops on its own.
        var (_, log) = PublishedPlayer.Run(TimeSpan.FromSeconds(90), text => text.Contains(ServerCheck, StringComparison.Ordinal),
            player.Executable, "--data-dir", data, "--exit-after-seconds", "80");

        Assert.Contains("starting (window), profile 'production'", log);
        Assert.Contains("packaged content: " + Path.Combine(player.Folder, "StreamingAssets"), log);
        Assert.Contains("热更新检测完成 currVersion1.0.2", log);
        Assert.Contains(ServerCheck, log);
        Assert.Contains(sample.Nginx.Requests(), line => line.Contains("/app/patch/android/appversion.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// Describes a folder as sorted "relative path:length" entries, such as "version.txt:5", so two
    /// folders match when they hold the same files with the same sizes. Sorting is needed because
    /// GetFiles promises no order.
    /// </summary>
    private static string[] Tree(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f) + ":" + new FileInfo(f).Length).Order(StringComparer.Ordinal)];
}
