/*
 * Exercises the settings store against real files: values are saved through one instance and read
 * back through another opened on the same folder, or damaged files are planted by hand before the
 * store opens. Reading through a second instance makes the disk content the thing under test, not
 * the first instance's memory. The cases cover typed values, explicit saving, stable output, a
 * full disk, leftover and corrupt files, and parallel saves. xUnit builds a new instance of the
 * class for each test case, so a case starts with its own TestDirectory and releases it in
 * Dispose.
 */
using System.Text;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Storage;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Storage;

public sealed class SettingsTests : IDisposable
{
    private readonly TestDirectory directory = new();

    private string StorePath => directory.Combine(Settings.FileName);

    [Fact]
    public void Values_survive_a_new_instance_with_their_kinds()
    {
        var settings = Settings.OpenIn(directory.Path);
        settings.SetString("Language", "cn");
        settings.SetString("名字", "Ünïcødé \"quoted\"\n");
        settings.SetInt("TARNVALE_BackSound", 0);
        settings.SetInt("permission_dontaskagain", int.MinValue);
        settings.SetFloat("volume", 0.1f);
        // JSON numbers cannot express NaN or infinity, so this value and the next need a form of
        // their own in the file.
        settings.SetFloat("odd", float.NaN);
        settings.SetFloat("far", float.NegativeInfinity);
        settings.SetString("gone", "x");
        settings.DeleteKey("gone");
        Assert.True(settings.Save());

        var reopened = Settings.OpenIn(directory.Path);
        Assert.Equal("cn", reopened.GetString("Language"));
        Assert.Equal("Ünïcødé \"quoted\"\n", reopened.GetString("名字"));
        // The stored 0 is read with a default of 1, so a lost key would show up as 1 instead of
        // passing unnoticed.
        Assert.Equal(0, reopened.GetInt("TARNVALE_BackSound", 1));
        Assert.Equal(int.MinValue, reopened.GetInt("permission_dontaskagain"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("far"));
        Assert.False(reopened.HasKey("gone"));
        // Loading values from the file does not count as changing them.
        Assert.False(reopened.HasUnsavedChanges);

        // A value reads back only as its own kind; the default answers otherwise.
        Assert.Equal(7, reopened.GetInt("Language", 7));
        Assert.Equal(2.5f, reopened.GetFloat("TARNVALE_BackSound", 2.5f));
        Assert.Equal("fallback", reopened.GetString("volume", "fallback"));
        Assert.Equal(string.Empty, reopened.GetString("never written"));
    }

    [Fact]
    public void Changes_reach_the_disk_only_when_saved_and_delete_all_persists()
    {
        var settings = Settings.OpenIn(directory.Path);
        settings.SetInt("a", 1);
        settings.Save();
        settings.SetInt("a", 2);
        Assert.True(settings.HasUnsavedChanges);
        // A second store sees only the file, so it answers 1 while the first already holds 2 in
        // memory.
        Assert.Equal(1, Settings.OpenIn(directory.Path).GetInt("a"));

        settings.DeleteAll();
        settings.Save();
        Assert.Empty(Settings.OpenIn(directory.Path).Keys);
    }

    [Fact]
    public void The_same_store_always_writes_the_same_bytes()
    {
        var first = Settings.OpenIn(directory.Path);
        first.SetInt("b", 1);
        first.SetString("a", "x");
        first.Save();
        var bytes = File.ReadAllBytes(StorePath);

        // Without the file the second store starts empty, and its bytes depend only on its own two
        // calls. They come in the opposite order to the first store's, so equal bytes mean that
        // insertion order does not reach the file.
        File.Delete(StorePath);
        var second = Settings.OpenIn(directory.Path);
        second.SetString("a", "x");
        second.SetInt("b", 1);
        second.Save();
        Assert.Equal(bytes, File.ReadAllBytes(StorePath));
    }

    [SmallDiskFact]
    public void A_failed_save_leaves_the_old_file_whole_and_keeps_the_changes_for_the_next_save()
    {
        // The small volume is mounted inside the test directory. The using declaration releases it
        // when the method ends, which is before Dispose releases the directory around it.
        using var disk = SmallDisk.Mount(directory.Combine("disk"), 256 * 1024);
        var storePath = Path.Combine(disk.Folder, Settings.FileName);
        var settings = Settings.OpenIn(disk.Folder);
        settings.SetString("Language", "us");
        settings.Save();
        var before = File.ReadAllBytes(storePath);

        // With no bytes left, the next save has nowhere to write its 64 KiB note and must fail
        // without touching the file already there.
        var filler = disk.Fill(leftBytes: 0);
        settings.SetString("Language", "de");
        settings.SetString("Notes", new string('x', 64 * 1024));
        using (var log = new CapturedLog())
        {
            Assert.False(settings.Save());
            Assert.Single(log.Containing("Could not save settings to " + storePath));
        }

        Assert.Equal(before, File.ReadAllBytes(storePath));
        Assert.True(settings.HasUnsavedChanges);
        // Only the settings file and the filler may remain, so the failed save has to remove its
        // own partial output. Both sides are sorted because GetFiles promises no order.
        Assert.Equal(new[] { Settings.FileName, Path.GetFileName(filler) }.Order(StringComparer.Ordinal), Directory.GetFiles(disk.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Once there is room, the same instance saves again without the values being set anew,
        // which shows that the failed save kept them.
        File.Delete(filler);
        Assert.True(settings.Save());
        Assert.Equal("de", Settings.OpenIn(disk.Folder).GetString("Language"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_mid_save_is_ignored_and_swept_when_the_store_opens()
    {
        var settings = Settings.OpenIn(directory.Path);
        settings.SetInt("coins", 10);
        settings.Save();
        var leftover = AtomicFile.TemporaryPathFor(StorePath);
        // This text stops in the middle of a property name, so it could not be parsed if the store
        // took it for its data.
        File.WriteAllText(leftover, "{ \"format\": 1, \"entr");
        // Another .tmp file in the same folder must survive, so the sweep may not go by extension
        // alone.
        var unrelated = directory.Combine("notes.tmp");
        File.WriteAllText(unrelated, "kept");

        using var log = new CapturedLog();
        var reopened = Settings.OpenIn(directory.Path);
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.DoesNotContain(log.Containing(StorePath), e => e.Level == LogLevel.Error);
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(unrelated));

        reopened.SetInt("coins", 11);
        Assert.True(reopened.Save());
        Assert.Equal(11, Settings.OpenIn(directory.Path).GetInt("coins"));
    }

    /// <summary>
    /// Each row holds a case name, shown when the byte comparison fails, and the file's content.
    /// Several rows are well-formed JSON and must be refused for their meaning: 99999999999, for
    /// example, is a valid JSON number but lies above int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "garbage", "\u0000\u0001 not json at all" },
        { "torn write", "{ \"format\": 1, \"entries\": { \"Language\": { \"type\": \"str" },
        { "empty file", "" },
        { "another format", "{ \"format\": 2, \"entries\": {} }" },
        { "not an object", "[1, 2, 3]" },
        { "kind does not match value", "{ \"format\": 1, \"entries\": { \"a\": { \"type\": \"int\", \"value\": \"seven\" } } }" },
        { "int out of range", "{ \"format\": 1, \"entries\": { \"a\": { \"type\": \"int\", \"value\": 99999999999 } } }" },
        { "unknown kind", "{ \"format\": 1, \"entries\": { \"a\": { \"type\": \"bytes\", \"value\": \"AA==\" } } }" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_logged_kept_aside_and_replaced_by_an_empty_store(string why, string content)
    {
        var original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(StorePath, original);

        // The capture starts before the store opens because the error is logged during opening.
        using var log = new CapturedLog();
        var settings = Settings.OpenIn(directory.Path);

        Assert.Empty(settings.Keys);
        var error = Assert.Single(log.Containing($"Settings file {StorePath} is corrupt"));
        Assert.Equal(LogLevel.Error, error.Level);
        var keptAside = Assert.Single(Directory.GetFiles(directory.Path, Settings.FileName + ".corrupt-*"));
        Assert.Contains(keptAside, error.Message);
        Assert.True(original.SequenceEqual(File.ReadAllBytes(keptAside)), why);
        // The corrupt file is moved rather than copied, so nothing stands at the store's path
        // until the next save.
        Assert.False(File.Exists(StorePath));

        settings.SetString("Language", "fr");
        settings.Save();
        Assert.Equal("fr", Settings.OpenIn(directory.Path).GetString("Language"));
        Assert.True(File.Exists(keptAside));
    }

    [Fact]
    public void Two_corrupt_files_in_the_same_second_are_both_kept()
    {
        File.WriteAllText(StorePath, "broken one");
        using var log = new CapturedLog();
        _ = Settings.OpenIn(directory.Path);
        // The first open moved its broken file away, so this write creates a new one. The second
        // open must choose another name for it, or one of the two contents would be lost.
        File.WriteAllText(StorePath, "broken two");
        _ = Settings.OpenIn(directory.Path);

        var kept = Directory.GetFiles(directory.Path, Settings.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.True(kept.Length == 2, $"kept aside: {kept.Length}");
        Assert.Equal(["broken one", "broken two"], kept);
    }

    [Fact]
    public void Saves_run_concurrently_without_tearing_the_file()
    {
        var settings = Settings.OpenIn(directory.Path);
        // Ten iterations share each key, for example 3, 23, 43 and so on up to 183 for key3. Which
        // one writes last depends on scheduling, so the check below compares the file with the
        // values in memory, not with fixed numbers.
        Parallel.For(0, 200, i =>
        {
            settings.SetInt($"key{i % 20}", i);
            Assert.True(settings.Save());
        });

        Assert.True(settings.Save());
        var reopened = Settings.OpenIn(directory.Path);
        Assert.Equal(20, reopened.Keys.Count);
        Assert.All(Enumerable.Range(0, 20), k => Assert.Equal(settings.GetInt($"key{k}"), reopened.GetInt($"key{k}")));
    }

    public void Dispose() => directory.Dispose();
}
