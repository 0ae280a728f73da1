/*
 * Checks when DevelopmentContent moves updated content out of the way, using real files under a
 * temporary root. Refresh compares the packaged build, and optionally a patch folder, with what it
 * recorded on an earlier call; it returns the folder the old content went to, or null if nothing
 * was moved. Calls therefore depend on their order: the first one sets the record that later ones
 * are judged by. SetAsideEverything needs no such change and clears the whole persistent folder
 * except its own.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.launch.Developer;

public sealed class DevelopmentContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tv-devcontent-" + Guid.NewGuid().ToString("N"));
    private readonly DevelopmentContent development;

    /// <summary>
    /// Field initialisers run before the constructor body, so root already has its value when these
    /// paths are built from it.
    /// </summary>
    public DevelopmentContentTests() => development = new DevelopmentContent(Persistent, Data);

    private string Persistent => Path.Combine(root, "persistent");

    private string Data => Path.Combine(Persistent, "StreamingAssets");

    private string Packaged => Path.Combine(root, "packaged");

    /// <summary>
    /// Deleting a missing folder throws, so every test has to create something under root; each
    /// does so with its first Put.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    private static void Put(string folder, string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, file))!);
        File.WriteAllText(Path.Combine(folder, file), text);
    }

    [Fact]
    public void Updated_content_is_set_aside_only_when_the_packaged_build_changed_since_it_was_applied()
    {
        Put(Packaged, "lua64/lua_game.tbundle", "build 1");
        // With no content there is nothing to move, but this call records build 1 as the base for
        // the update that follows.
        Assert.Null(development.Refresh(Packaged));

        // The update lands over build 1; runs on the same build keep it.
        Put(Data, "lua64/lua_game.tbundle", "patched");
        Put(Data, "version.txt", "1.0.2");
        Assert.Null(development.Refresh(Packaged));
        Assert.True(File.Exists(Path.Combine(Data, "version.txt")));

        // A rebuild (the file changes) sets the patched content aside, whole.
        Put(Packaged, "lua64/lua_game.tbundle", "build 2, edited");
        var aside = development.Refresh(Packaged);
        Assert.NotNull(aside);
        Assert.False(Directory.Exists(Data));
        Assert.Equal("patched", File.ReadAllText(Path.Combine(aside, "lua64/lua_game.tbundle")));
        Assert.Equal("1.0.2", File.ReadAllText(Path.Combine(aside, "version.txt")));
        // The move also recorded the new build, so a repeated call finds no change.
        Assert.Null(development.Refresh(Packaged));
    }

    [Fact]
    public void A_republished_chain_of_the_same_versions_sets_the_updated_content_aside_too()
    {
        var cdn = Path.Combine(root, "cdn");
        Put(Packaged, "version.txt", "1.0.0");
        Put(cdn, "patch/android/v1.0.x/1.0.1-1.0.2.zip", "first publish");
        // The first call records the published archive along with the packaged build, so a later
        // difference in either one counts as a change.
        development.Refresh(Packaged, cdn);
        Put(Data, "version.txt", "1.0.2");
        Assert.Null(development.Refresh(Packaged, cdn));

        // An overlay under versions/ was edited: same version numbers, new archives.
        Put(cdn, "patch/android/v1.0.x/1.0.1-1.0.2.zip", "published again, edited");
        Assert.NotNull(development.Refresh(Packaged, cdn));
    }

    [Fact]
    public void Content_found_with_no_record_of_its_build_is_set_aside_and_an_empty_data_directory_moves_nothing()
    {
        Put(Packaged, "version.txt", "1.0.0");
        Directory.CreateDirectory(Data);
        Assert.Null(development.Refresh(Packaged));

        // This instance has its own persistent folder and so no record. Content whose base build
        // is unknown is moved, whereas the empty directory above is not.
        var other = new DevelopmentContent(Path.Combine(root, "other"), Path.Combine(root, "other", "StreamingAssets"));
        Put(Path.Combine(root, "other", "StreamingAssets"), "version.txt", "1.0.2");
        Assert.NotNull(other.Refresh(Packaged));
    }

    [Fact]
    public void A_fresh_start_moves_everything_but_its_own_folder_aside_and_keeps_the_newest_few()
    {
        Put(Packaged, "version.txt", "1.0.0");
        development.Refresh(Packaged);
        // Five runs exceed the number of folders kept, so the two oldest must be gone when the
        // count of three is checked below.
        for (var run = 0; run < 5; run++)
        {
            Put(Data, "version.txt", "1.0." + run);
            Put(Persistent, "settings.json", "{}");
            Put(Persistent, "ContentGuard/state.json", "{}");
            var aside = development.SetAsideEverything();
            Assert.NotNull(aside);
            Assert.Equal([DevelopmentContent.FolderName], Directory.EnumerateFileSystemEntries(Persistent).Select(Path.GetFileName));
            Assert.Equal("1.0." + run, File.ReadAllText(Path.Combine(aside, "StreamingAssets", "version.txt")));
            Assert.True(File.Exists(Path.Combine(aside, "ContentGuard", "state.json")));
        }

        Assert.Equal(3, Directory.GetDirectories(development.SetAsideFolder).Length);
        // Only the tool's own folder is left by now, and since that is never moved there is
        // nothing to set aside.
        Assert.Null(development.SetAsideEverything());
    }
}
