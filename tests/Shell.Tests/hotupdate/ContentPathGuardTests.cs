/*
 * Checks how content paths and update archives are kept inside their target folder.
 * ContentPathGuard.Resolve turns a relative path into a full one or throws with the reason, and
 * IsSafe answers the same question as a bool, so both path theories ask both. The archive tests
 * build small zips through Write, run SafeArchiveExtractor on them and look at the disk
 * afterwards. Each test works in its own TempFolder.
 */
using System.IO.Compression;
using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate;

public class ContentPathGuardTests
{
    /// <summary>
    /// Backslashes count as separators, while "." segments and doubled slashes drop out. Dots are
    /// refused only when they form a whole segment, so "..data" and "x..y" pass as ordinary names.
    /// </summary>
    [Theory]
    [InlineData("lua/main.bytes", "lua/main.bytes")]
    [InlineData("lua\\game\\ui.bytes", "lua/game/ui.bytes")]
    [InlineData("./version.txt", "version.txt")]
    [InlineData("a//b.bin", "a/b.bin")]
    [InlineData("..data/x..y", "..data/x..y")]
    public void Paths_inside_the_folder_resolve_under_it(string path, string expected)
    {
        using var folder = new TempFolder();

        Assert.Equal(Path.Combine(folder.Path, expected.Replace('/', Path.DirectorySeparatorChar)), ContentPathGuard.Resolve(folder.Path, path));
        Assert.True(ContentPathGuard.IsSafe(path));
    }

    /// <summary>
    /// The reason depends on the form: "\Windows" is rooted, "C:\Windows" and "c:evil.txt" have a
    /// drive letter, and a later colon as in "lua/x:stream" has its own message. Segments are
    /// judged without their surrounding spaces, so " .. " counts as "..".
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("  ", "empty")]
    [InlineData("../evil.txt", "'..' segment")]
    [InlineData("lua/../../evil.txt", "'..' segment")]
    [InlineData("lua\\..\\..\\evil.txt", "'..' segment")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("\\Windows\\win.ini", "rooted")]
    [InlineData("C:\\Windows\\win.ini", "drive letter")]
    [InlineData("c:evil.txt", "drive letter")]
    [InlineData("lua/x:stream", "':'")]
    [InlineData("lua/evil\0.txt", "control characters")]
    [InlineData("/", "rooted")]
    [InlineData("lua/ .. /x", "'..' segment")]
    public void Escaping_paths_are_refused_with_the_reason(string path, string reason)
    {
        using var folder = new TempFolder();

        var exception = Assert.Throws<UnsafeContentPathException>(() => ContentPathGuard.Resolve(folder.Path, path));

        Assert.Contains(reason, exception.Message);
        // The exception carries the path as it was passed in, not a normalized form.
        Assert.Equal(path, exception.ContentPath);
        Assert.False(ContentPathGuard.IsSafe(path));
    }

    [Fact]
    public void An_archive_with_an_escaping_entry_is_refused_before_anything_is_written()
    {
        using var folder = new TempFolder();
        var archive = folder.File("step.zip");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            Write(zip, "update.manifest", "new|a.txt");
            Write(zip, "a.txt", "fine");
            // The escaping entry comes last, after two good ones, so an extractor that checked
            // each entry only as it wrote it would already have created a.txt. From unpack/inner
            // this name would land at unpack/outside.txt.
            Write(zip, "../outside.txt", "evil");
        }

        Assert.Throws<UnsafeContentPathException>(() => SafeArchiveExtractor.Extract(archive, folder.File("unpack/inner")));
        Assert.False(Directory.Exists(folder.File("unpack/inner")));
        Assert.False(File.Exists(folder.File("unpack/outside.txt")));
    }

    [Fact]
    public void A_sound_archive_is_extracted_with_its_folders()
    {
        using var folder = new TempFolder();
        var archive = folder.File("step.zip");
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            zip.CreateEntry("lua/");
            Write(zip, "update.manifest", "new|lua/a.bytes");
            Write(zip, "lua/a.bytes", "script");
        }

        SafeArchiveExtractor.Extract(archive, folder.File("unpack"));

        Assert.Equal("script", File.ReadAllText(folder.File("unpack/lua/a.bytes")));
        Assert.Equal("new|lua/a.bytes", File.ReadAllText(folder.File("unpack/update.manifest")));
    }

    [Fact]
    public void A_damaged_archive_fails_as_invalid_data()
    {
        using var folder = new TempFolder();
        var archive = folder.Write("step.zip", DeltaFixture.Random(3000, 5));

        Assert.Throws<InvalidDataException>(() => SafeArchiveExtractor.Extract(archive, folder.File("unpack")));
    }

    private static void Write(ZipArchive zip, string name, string text)
    {
        // The writer has to be closed before the next call, because an archive in Create mode
        // allows one open entry at a time.
        using var writer = new StreamWriter(zip.CreateEntry(name).Open());
        writer.Write(text);
    }
}
