/*
 * Drives a BootGuard directly, with neither host nor network, over a temporary folder that a test
 * seeds with files. State writes the guard's state.json, and Content writes a version file and one
 * script, either as the live data or as the last good copy. BeforeBoot then decides, and the tests
 * read the outcome from the guard's properties and from the disk. The profile in AppConst is
 * static, so the constructor swaps in an empty one and Dispose puts the former back.
 */
using LuaFramework;
using Tarnvale.Shell.Tests.HotUpdate;

namespace Tarnvale.Shell.Tests.launch;

/// <summary>The boot guard's decisions before a boot, from the state a previous launch (or a kill) left on disk.</summary>
public sealed class BootGuardStateTests : IDisposable
{
    private readonly TempFolder root = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the profile from before
    /// Configure replaces it.
    /// </summary>
    private readonly ShellProfile previousProfile = AppConst.Profile;

    public BootGuardStateTests() => AppConst.Configure(new ShellProfile("test", new Dictionary<string, string>()));

    public void Dispose()
    {
        AppConst.Configure(previousProfile);
        root.Dispose();
    }

    /// <summary>
    /// The trailing slash is part of the value: file names are appended to it directly, and it has
    /// to be trimmed to name a sibling such as the ".incoming" folder.
    /// </summary>
    private string DataPath => root.File("StreamingAssets") + "/";

    /// <summary>
    /// A second call gives a fresh guard over the same folders, which is how a test plays the next
    /// launch. The version passed here is what the "app" entry of a state has to match.
    /// </summary>
    private BootGuard Guard() => new(root.Path, DataPath, "1.0.0", TimeSpan.FromSeconds(1));

    private void Content(string folder, string version, string script)
    {
        Directory.CreateDirectory(Path.Combine(folder, "lua"));
        File.WriteAllText(Path.Combine(folder, "version.txt"), version);
        File.WriteAllText(Path.Combine(folder, "lua", "game.lua"), script);
    }

    private void State(string json)
    {
        Directory.CreateDirectory(Path.Combine(root.Path, BootGuard.FolderName));
        File.WriteAllText(Path.Combine(root.Path, BootGuard.FolderName, "state.json"), json);
    }

    [Fact]
    public void Content_at_a_bad_version_is_rolled_back_even_when_a_kill_interrupted_the_first_rollback()
    {
        // No version is pending and no attempt is counted, so only the "bad" list can cause the
        // rollback: 1.0.2 is already recorded there while its files are still in the data folder.
        State("""{ "app": "1.0.0", "pending": null, "attempts": 0, "healthy": "1.0.1", "bad": ["1.0.2"] }""");
        Content(Path.Combine(root.Path, BootGuard.FolderName, "lastgood"), "1.0.1", "good");
        Content(DataPath, "1.0.2", "broken");
        var guard = Guard();

        guard.BeforeBoot();

        Assert.Equal("1.0.2", guard.RolledBackFrom);
        Assert.Equal("1.0.1", File.ReadAllText(DataPath + "version.txt"));
        Assert.Equal("good", File.ReadAllText(DataPath + "lua/game.lua"));
        var aside = Assert.Single(Directory.GetDirectories(guard.QuarantineFolder));
        Assert.Equal("broken", File.ReadAllText(Path.Combine(aside, "lua", "game.lua")));
        Assert.False(Directory.Exists(DataPath.TrimEnd('/') + ".incoming"));
    }

    /// <summary>
    /// The second state is well-formed and lists the very version in the data folder as bad, so
    /// only its app version, 0.9.0 against 1.0.0, keeps it from causing a rollback.
    /// </summary>
    public static TheoryData<string, string> UnusableStates => new()
    {
        { "garbage", "{ not json" },
        { "another app version", """{ "app": "0.9.0", "pending": "1.0.2", "attempts": 2, "bad": ["1.0.2"] }""" },
    };

    [Theory]
    [MemberData(nameof(UnusableStates))]
    public void An_unusable_state_starts_afresh_and_rolls_nothing_back(string why, string json)
    {
        State(json);
        Content(DataPath, "1.0.2", "game");
        var guard = Guard();

        guard.BeforeBoot();

        Assert.Null(guard.RolledBackFrom);
        Assert.Empty(guard.BadVersions);
        Assert.Equal("game", File.ReadAllText(DataPath + "lua/game.lua"));
        Assert.False(Directory.Exists(guard.QuarantineFolder), why);
    }

    [Fact]
    public void Only_the_newest_set_aside_folders_are_kept()
    {
        var guard = Guard();
        for (var i = 0; i < 5; i++)
        {
            Content(DataPath, "1.0." + i, "damaged " + i);
            guard.BeforeBoot();
            Assert.True(guard.OnBootFailed(new Tarnvale.Engine.Assets.BundleFormatException("Bundle file x is damaged")));
        }

        // Folder listings have no guaranteed order, so the scripts are sorted by text. Of rounds 0
        // to 4, the last three remain.
        var kept = Directory.GetDirectories(guard.QuarantineFolder).Select(d => File.ReadAllText(Path.Combine(d, "lua", "game.lua"))).Order().ToArray();
        Assert.Equal(["damaged 2", "damaged 3", "damaged 4"], kept);
    }

    [Fact]
    public void Pending_content_the_update_failed_dialog_deleted_is_forgotten_instead_of_counted()
    {
        // No data folder exists at the first BeforeBoot, so the pending 1.0.2 has nothing behind
        // it. If its two attempts survived, the second guard could take the content written
        // afterwards for a version that had already failed.
        State("""{ "app": "1.0.0", "pending": "1.0.2", "attempts": 2, "bad": [] }""");
        var guard = Guard();

        guard.BeforeBoot();
        Content(DataPath, "1.0.2", "game");
        var next = Guard();
        next.BeforeBoot();

        Assert.Null(next.RolledBackFrom);
        Assert.Contains("\"pending\": null", File.ReadAllText(Path.Combine(root.Path, BootGuard.FolderName, "state.json")));
    }
}
