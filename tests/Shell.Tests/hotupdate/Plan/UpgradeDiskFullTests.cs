using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Shell.Tests.Support;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Shell.Tests.HotUpdate.Plan;

/// <summary>
/// A real disk that fills while a step applies: each kind of file operation meets "No space left on
/// device". The step stops with the reload dialog (not the update-failed one, whose button would delete
/// the data directory), nothing is half-renamed, and once space is freed the next launch converges.
/// </summary>
public sealed class UpgradeDiskFullTests
{
    private const string OldGame = "print('one')";
    // Repeats within the compressor's window: the archive stays small enough for the full cache.
    private static readonly string Big = string.Concat(Enumerable.Repeat(UpgradeSafetyTests.Noise(8_000, 7), 75));

    public static TheoryData<string, string, Func<UpdateFixture, PatchArchiveBuilder>> Lines => new()
    {
        // case, the folder on the small disk, the archive
        { "a new file moved in", "persistent", _ => new PatchArchiveBuilder().New("lua/big.lua", Big) },
        { "a mod file copied from the packaged content", "persistent", fx =>
            {
                fx.Packaged("lua/big.lua", Big);
                return new PatchArchiveBuilder().Mod("lua/big.lua", Big, Big + "--");
            }
        },
        { "a patch output moved over its file", "persistent", _ => new PatchArchiveBuilder().Mod("lua/game.lua", OldGame, Big) },
        { "the unzip", "cache", _ => new PatchArchiveBuilder().New("lua/big.lua", Big) },
    };

    [SmallDiskTheory]
    [MemberData(nameof(Lines))]
    public async Task A_full_disk_stops_the_step_cleanly_and_the_next_launch_converges(string why, string folder, Func<UpdateFixture, PatchArchiveBuilder> archive)
    {
        await using var f = await UpdateFixture.StartOnSmallDiskAsync(folder, 8 << 20);
        f.Packaged("version.txt", "1.0.0");
        f.Data("lua/game.lua", OldGame);
        f.VersionList("1.0.0\n1.0.1\n");
        var built = archive(f).Del("lua/old.lua").New("version.txt", "1.0.1").Build();
        f.Archive("1.0.0", "1.0.1", built);
        f.Data("lua/old.lua", "old");
        // The pre-apply check is told there is room, so the disk fills while the lines run.
        f.Upgrade.FreeSpace = _ => long.MaxValue / 4;
        var filler = f.SmallDisk!.Fill(200_000);
        using var log = new CapturedLog();

        f.Run();

        Assert.Equal([nameof(TestLaunch.ShowReloadDialog)], f.Launch.Calls);
        Assert.True(log.Contains(LogLevel.Error, "Not enough free disk to"), why + ": " + string.Join("\n", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
        Assert.False(log.Contains(LogLevel.Error, "error patch fileName"), why);
        Assert.Equal("Update failed, please try again later", f.ProgressText);
        Assert.Null(f.DataText("version.txt"));
        Assert.Equal(OldGame, f.DataText("lua/game.lua"));
        Assert.DoesNotContain(f.DeviceFiles(), file => file.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(f.DownloadFolder, "1.0.0-1.0.1.zip")), "the sound archive is kept: " + why);
        Assert.Empty(f.FilesBesideDevice());

        File.Delete(filler);
        f.NextLaunch();
        f.Upgrade.FreeSpace = DiskSpaceCheck.FreeBytes;
        f.Run();

        Assert.True(f.Restarted, why + ": " + string.Join(", ", f.Launch.Calls));
        Assert.Equal("1.0.1", f.DataText("version.txt"));
        Assert.Null(f.DataText("lua/old.lua"));
        Assert.DoesNotContain(f.DeviceFiles(), file => file.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal));
    }
}
