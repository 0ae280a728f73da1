/*
 * Plays launches through the main scene, with the primary server offering signed patch archives
 * and the backup server collecting the guard's reports. A test publishes a version, starts the
 * scene or asks for a soft restart, and then runs frames until a new controller is ready on the
 * expected data version. What the guard did is read from the quarantine folder, the list of bad
 * versions, the log, the dialog and the requests the servers recorded. Bundles are built and
 * signed per test with a key pair whose public half is put in the profile.
 */
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Logging;
using Tarnvale.Shell.Tests.HotUpdate.Plan;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

/// <summary>
/// Whole launches on a headless host against a real CDN: content that cannot run never stops the launch
/// for good. A damaged bundle is set aside and fetched again; a version whose scripts fail at start is
/// rolled back after two launches and skipped until a fixed one is published.
/// </summary>
public sealed class BootGuardTests : IDisposable
{
    private const string Generation = "patch/android/v1.0.x/";
    private const string LuaBundle = "lua64/lua_luaframework_lua" + AppConst.ExtName;
    private readonly CapturedLog log = new();
    private readonly LaunchGame game = new();
    private readonly string privateKey;

    /// <summary>
    /// The keys have to belong together: Publish signs with the private half, and the launch checks
    /// against the public half set here. The short healthy time keeps the waits brief, and the
    /// report address leads to the backup server, where Reports can find what was posted.
    /// </summary>
    public BootGuardTests()
    {
        (privateKey, var publicKey) = ContentSigningKey.Generate();
        AppConst.Profile.Set(ArchiveVerifier.PublicKeySetting, publicKey);
        AppConst.Profile.Set(ContentSafetySettings.HealthySecondsKey, "0.5");
        AppConst.Profile.Set(ContentSafetySettings.ReportUrlKey, game.Backup.BaseUrl + "/report");
    }

    /// <summary>
    /// Evaluated anew on each call from the requests recorded so far, so it can be polled while
    /// frames run.
    /// </summary>
    private string[] Reports() => [.. game.Backup.Requests.Where(r => r.Method == "POST" && r.PathAndQuery == "/report").Select(r => r.Body)];

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
    }

    private string DataPath => Util.DataPath;

    /// <summary>
    /// Null means that the data directory has no version file, which RunUntilBooted can wait for
    /// just like a version.
    /// </summary>
    private string? DataVersion => File.Exists(DataPath + "version.txt") ? File.ReadAllText(DataPath + "version.txt") : null;

    private string GuardFolder => Path.Combine(game.App.PersistentDataPath, BootGuard.FolderName);

    /// <summary>
    /// The writer only writes to a path here, so the bundle goes through a uniquely named temporary
    /// file, deleted even when writing or reading fails.
    /// </summary>
    private static byte[] Bundle(string mainLua)
    {
        var path = Path.Combine(Path.GetTempPath(), "tv-bundle-" + Guid.NewGuid().ToString("N"));
        try
        {
            new BundleWriter(LuaBundle)
                .Add("Main.lua.bytes", AssetKind.Text, Encoding.UTF8.GetBytes(mainLua))
                .Add("init.lua.bytes", AssetKind.Text, Encoding.UTF8.GetBytes("return true"))
                .WriteTo(path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string Booting(string version) => $"function Main() LuaFramework.Util.Log('test game: Main booted {version}') end";

    /// <summary>
    /// The error is raised at the top level of Main.lua, so the script fails while it is being
    /// loaded and no Main function is ever defined.
    /// </summary>
    private static string Raising(string version) => $"error('the content {version} is broken')";

    /// <summary>Publishes the version list and a signed step archive that brings <paramref name="to"/>'s scripts.</summary>
    private void Publish(string versions, string from, string to, string mainLua)
    {
        // The list replaces the previous one and must therefore name the older versions too, while
        // archives published for earlier steps stay on the server.
        game.Primary.Write(Generation + "version.manifest", versions);
        var archive = new PatchArchiveBuilder().Entry(LuaBundle, Bundle(mainLua)).Line("new|" + LuaBundle).New("version.txt", to).Build();
        game.Primary.WriteBytes(Generation + Upgrade.PatchName(from, to), archive);
        // The signature covers the finished archive bytes, so it has to be made from the same
        // array that is uploaded.
        game.Primary.WriteBytes(Generation + Upgrade.PatchName(from, to) + ArchiveSignature.Suffix, UpdateFixture.Sign(archive, privateKey));
    }

    private GameManager RunUntilBooted(string? version, GameManager? previous = null, double seconds = 40)
    {
        // After a soft restart the old controller may still be current and ready, so without the
        // comparison with the previous one the wait could end at once on the launch being
        // replaced. The version check also passes over launches that end in a further restart.
        var booted = game.Host.RunUntil(() => game.Controller is { } c && c != previous && c.GetIsAllPreWorkOk() && DataVersion == version, seconds);
        Assert.True(booted, $"the launch did not reach the game on {version}; data version {DataVersion}; last errors: "
            + string.Join("\n", log.Entries.Where(e => e.Level == LogLevel.Error).TakeLast(5).Select(e => e.Message)));
        return game.Controller!;
    }

    private void RunUntilHealthy(GameManager controller) =>
        Assert.True(game.Host.RunUntil(() => controller.BootGuard?.IsHealthy == true, 10), "the boot was not judged healthy");

    /// <summary>
    /// The second offset is counted from the end because the bundle's length depends on its
    /// content: a bundle of 500 bytes would be changed at 492.
    /// </summary>
    public static TheoryData<string, Func<byte[], int>> Damages => new()
    {
        { "a byte of the index", _ => 20 },
        { "a byte of a script", bytes => bytes.Length - 8 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bundle_in_the_data_directory_is_set_aside_and_the_update_brings_the_content_back(string why, Func<byte[], int> offset)
    {
        Publish("1.0.0\n1.0.1\n", "1.0.0", "1.0.1", Booting("1.0.1"));
        Directory.CreateDirectory(DataPath + "lua64");
        var damaged = Bundle(Booting("1.0.1"));
        // Flipping a single bit is certain to change the byte and leaves the file's length as it
        // was.
        damaged[offset(damaged)] ^= 0x20;
        File.WriteAllBytes(DataPath + LuaBundle, damaged);
        // The data claims to be at the newest published version already, so the update has nothing
        // to fetch until the damaged content, version file included, is out of the way.
        File.WriteAllText(DataPath + "version.txt", "1.0.1");

        game.StartMainScene();
        RunUntilBooted("1.0.1");

        Assert.True(log.Containing("test game: Main booted 1.0.1").Any(), why);
        Assert.True(log.Containing("is damaged").Any(), why);
        var aside = Assert.Single(Directory.GetDirectories(Path.Combine(GuardFolder, "quarantine")));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(aside, LuaBundle)));
        // Comparing with a newly built bundle relies on the writer giving identical bytes for
        // identical entries.
        Assert.Equal(Bundle(Booting("1.0.1")), File.ReadAllBytes(DataPath + LuaBundle));
        // The report may arrive after the game has booted, so frames go on running until the
        // server has it.
        Assert.True(game.Host.RunUntil(() => Reports().Length > 0, 10));
        Assert.Contains("\"event\":\"content_quarantined\"", Assert.Single(Reports()));
    }

    [Fact]
    public void Content_published_damaged_is_set_aside_twice_then_recorded_as_bad_instead_of_restarting_for_ever()
    {
        game.Primary.Write(Generation + "version.manifest", "1.0.0\n1.0.1\n");
        var damaged = Bundle(Booting("1.0.1"));
        // The damage is done before the archive is built and signed, so the signature matches and
        // the fault shows only when the bundle itself is read.
        damaged[^8] ^= 0x20;
        var archive = new PatchArchiveBuilder().Entry(LuaBundle, damaged).Line("new|" + LuaBundle).New("version.txt", "1.0.1").Build();
        game.Primary.WriteBytes(Generation + "1.0.0-1.0.1.zip", archive);
        game.Primary.WriteBytes(Generation + "1.0.0-1.0.1.zip" + ArchiveSignature.Suffix, UpdateFixture.Sign(archive, privateKey));

        game.StartMainScene();
        // With its only update ruled out, the launch has to reach the game with no version file in
        // the data directory. The longer limit allows for two downloads and the restarts between
        // them.
        var controller = RunUntilBooted(null, seconds: 60);

        Assert.Contains("1.0.1", controller.BootGuard!.BadVersions);
        Assert.Equal(2, Directory.GetDirectories(Path.Combine(GuardFolder, "quarantine")).Length);
        // One download precedes each of the two quarantines; a third would mean that the bad
        // version was tried again.
        Assert.Equal(2, game.Primary.Requests.Count(r => r.Method == "GET" && r.PathAndQuery.EndsWith("1.0.0-1.0.1.zip", StringComparison.Ordinal)));
        // Further frames would reveal a late restart, since that would replace the controller.
        game.Host.RunFrames(120);
        Assert.Same(controller, game.Controller);
    }

    [Fact]
    public void A_version_whose_scripts_raise_once_running_is_rolled_back_after_two_unhealthy_launches()
    {
        Publish("1.0.0\n1.0.1\n", "1.0.0", "1.0.1", Booting("1.0.1"));
        game.StartMainScene();
        var controller = RunUntilBooted("1.0.1");
        RunUntilHealthy(controller);

        // Main itself returns normally and the error comes from the update callback, so the launch
        // does reach the game. Only the health check can tell this version from a good one.
        Publish("1.0.0\n1.0.1\n1.0.2\n", "1.0.1", "1.0.2", "function Main() UpdateBeat:Add(function() error('the content 1.0.2 breaks every frame') end) end");
        ReloadGame.StartSoftRestart();
        // Each pass waits for 1.0.2 to boot, lets more than the healthy time go by and restarts
        // while the launch is still unhealthy. The restart that ends the last pass is the one that
        // must come up on 1.0.1.
        for (var launch = 1; launch <= BootGuard.FailedBootsBeforeRollback; launch++)
        {
            controller = RunUntilBooted("1.0.2", controller);
            // Well past the healthy time: the errors keep the launch from being judged healthy.
            game.Host.Step(2);
            game.Host.RunFrames(5);
            Assert.False(controller.BootGuard!.IsHealthy, "launch " + launch);
            ReloadGame.StartSoftRestart();
        }

        controller = RunUntilBooted("1.0.1", controller);
        Assert.Contains("1.0.2", controller.BootGuard!.BadVersions);
        Assert.True(game.DialogShown);
        RunUntilHealthy(controller);
    }

    [Fact]
    public void A_version_that_cannot_start_is_rolled_back_after_two_launches_and_skipped_until_a_fixed_one_is_published()
    {
        // 1.0.1 boots and is kept as the last good content.
        Publish("1.0.0\n1.0.1\n", "1.0.0", "1.0.1", Booting("1.0.1"));
        game.StartMainScene();
        var controller = RunUntilBooted("1.0.1");
        RunUntilHealthy(controller);

        // 1.0.2 raises in Main.lua.
        Publish("1.0.0\n1.0.1\n1.0.2\n", "1.0.1", "1.0.2", Raising("1.0.2"));
        ReloadGame.StartSoftRestart();
        // This one restart covers both failed launches and the rollback. 1.0.2 never gets as far
        // as a ready controller, so the wait runs on until 1.0.1 is back, and hence the longer
        // limit.
        controller = RunUntilBooted("1.0.1", controller, 60);

        // Both texts must be in the same entry, so the count is of failed launches and not of
        // every line that mentions the script error.
        Assert.Equal(2, log.Entries.Count(e => e.Message.Contains("the content 1.0.2 is broken", StringComparison.Ordinal) && e.Message.Contains("failed to start (launch", StringComparison.Ordinal)));
        Assert.True(log.Containing("test game: Main booted 1.0.1").Any());
        Assert.Contains("1.0.2", controller.BootGuard!.BadVersions);
        Assert.True(game.DialogShown);
        Assert.Equal(BootGuard.RestoredNoticeText, game.DialogText);
        game.PressDialogButton(1);
        Assert.False(game.DialogShown);
        RunUntilHealthy(controller);
        Assert.Single(Directory.GetDirectories(Path.Combine(GuardFolder, "quarantine")), d => d.Contains("rollback-1.0.2", StringComparison.Ordinal));
        Assert.True(game.Host.RunUntil(() => Reports().Length > 0, 10));
        Assert.Contains("\"event\":\"content_rolled_back\",\"version\":\"1.0.2\"", Assert.Single(Reports()));

        // The next launch does not try 1.0.2 again: no notice, no download.
        var downloadsBefore = game.Primary.Requests.Count(r => r.PathAndQuery.EndsWith("1.0.1-1.0.2.zip", StringComparison.Ordinal) && r.Method == "GET");
        ReloadGame.StartSoftRestart();
        controller = RunUntilBooted("1.0.1", controller);
        Assert.False(game.DialogShown);
        // Compared with the count taken before the restart, because the earlier launches had
        // already downloaded this archive.
        Assert.Equal(downloadsBefore, game.Primary.Requests.Count(r => r.PathAndQuery.EndsWith("1.0.1-1.0.2.zip", StringComparison.Ordinal) && r.Method == "GET"));

        // A fixed 1.0.3 is walked to through 1.0.2.
        Publish("1.0.0\n1.0.1\n1.0.2\n1.0.3\n", "1.0.2", "1.0.3", Booting("1.0.3"));
        ReloadGame.StartSoftRestart();
        // 1.0.3 is published only as a step from 1.0.2, so the bad version must still be usable as
        // a stage on the way, although the launch may not stop at it.
        controller = RunUntilBooted("1.0.3", controller);
        RunUntilHealthy(controller);
        Assert.True(log.Containing("test game: Main booted 1.0.3").Any());
    }
}
