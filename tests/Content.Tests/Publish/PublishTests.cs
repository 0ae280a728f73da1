/*
 * Publishes small builds into temporary folders and checks the files on the CDN, the bytes a
 * player would rebuild from the deltas, and the messages for bad input. PublishTests makes an old
 * build, a new build and a signing key in its constructor; xUnit constructs the class anew for
 * each test case, so no case sees another's output. Tests that need a good publish go through
 * Publish, while the failure cases run the command line through ContentCli. SampleChainTests works
 * on a copy of the repository's content folder and calls PublishFreshness three times.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LuaFramework;
using Tarnvale.Content.Publish;

namespace Tarnvale.Content.Tests.Publish;

public sealed class PublishTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly byte[] bigOld;
    private readonly byte[] bigNew;

    /// <summary>
    /// The order matters: Build creates the old and new folders, and File.WriteAllBytes would throw
    /// without them. A failed keygen stops the test here, before it can fail for a less obvious
    /// reason.
    /// </summary>
    public PublishTests()
    {
        bigOld = new byte[1 << 20];
        // The fixed seed repeats the same bytes on each run, and random data keeps chance matches
        // between chunks out of the delta size.
        new Random(7).NextBytes(bigOld);
        // A small edit, an insertion and a deletion in a 1 MiB bundle.
        var edited = bigOld.ToList();
        // The 14 inserted bytes shift the data behind offset 600,000, so a delta that compared
        // chunks only at equal offsets would resend the rest. The new length is 1,048,576 + 14 -
        // 500 = 1,048,090 bytes.
        edited[300_000] ^= 0xFF;
        edited.InsertRange(600_000, Encoding.ASCII.GetBytes("inserted bytes"));
        edited.RemoveRange(900_000, 500);
        bigNew = [.. edited];

        // Between them the two builds hold a file of each kind: changed, added, removed and
        // unchanged.
        Build("old", ("version.txt", "1.0.0"), ("serverVersion.txt", "1.0.0"), ("lua/game.lua", "print('one')"), ("gone.txt", "bye"), ("same.txt", "same"));
        Build("new", ("version.txt", "1.0.1"), ("serverVersion.txt", "1.0.1"), ("lua/game.lua", "print('two')"), ("added/new.txt", "hello"), ("same.txt", "same"));
        File.WriteAllBytes(folder.File("old/big.tbundle"), bigOld);
        File.WriteAllBytes(folder.File("new/big.tbundle"), bigNew);
        Assert.Equal(0, ContentCli.Run("keygen", folder.File("key.pem")).ExitCode);
    }

    public void Dispose() => folder.Dispose();

    private void Build(string name, params (string Path, string Content)[] files)
    {
        foreach (var (path, content) in files)
        {
            var full = folder.File(Path.Combine(name, path));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, content);
        }
    }

    /// <summary>
    /// The builds go in as old, then new, with 1.0.0 as the app version; only the output folder
    /// varies, so two calls in one test publish the same input.
    /// </summary>
    private PublishResult Publish(string output) =>
        new Publisher(new PublishOptions([folder.File("old"), folder.File("new")], output, folder.File("key.pem"), "1.0.0") { StoreUrl = "https://store.example/app" }).Publish();

    [Fact]
    public void A_step_holds_its_list_added_files_and_deltas_that_rebuild_every_changed_file()
    {
        var result = Publish(folder.File("cdn"));

        var generation = folder.File("cdn/patch/android/v1.0.x");
        Assert.Equal("1.0.0\n1.0.1\n", File.ReadAllText(Path.Combine(generation, "version.manifest")));
        using var zip = ZipFile.OpenRead(Path.Combine(generation, "1.0.0-1.0.1.zip"));
        var manifest = new StreamReader(zip.GetEntry("update.manifest")!.Open()).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The lines are ordered by path, not grouped by action. Only a mod line carries a hash,
        // the MD5 of the new content in lower-case hex, and same.txt has no line because it did
        // not change.
        Assert.Equal(
            [
                "new|added/new.txt",
                $"mod|big.tbundle|{Md5(bigNew)}",
                "del|gone.txt",
                $"mod|lua/game.lua|{Md5(Encoding.UTF8.GetBytes("print('two')"))}",
                $"mod|serverVersion.txt|{Md5(Encoding.UTF8.GetBytes("1.0.1"))}",
                $"mod|version.txt|{Md5(Encoding.UTF8.GetBytes("1.0.1"))}",
            ],
            manifest);
        Assert.Equal("hello", new StreamReader(zip.GetEntry("added/new.txt")!.Open()).ReadToEnd());
        Assert.Null(zip.GetEntry("same.txt"));

        foreach (var path in new[] { "big.tbundle", "lua/game.lua", "version.txt" })
        {
            var delta = folder.File("delta.bin");
            // Both streams must close before the patcher reads delta.bin, so their scope ends with
            // the copy. The next round truncates and reuses the same file.
            using (var entry = zip.GetEntry(path + ".delta")!.Open())
            using (var file = File.Create(delta))
                entry.CopyTo(file);
            var output = folder.File("patched.bin");
            Assert.True(Patcher.PatchDeltaFile(folder.File("old/" + path), delta, output), path);
            Assert.Equal(File.ReadAllBytes(folder.File("new/" + path)), File.ReadAllBytes(output));
        }

        // One edit, one insertion, one deletion cost a few chunks, not the file.
        var step = Assert.Single(result.Steps);
        // 16 KiB is 1/64 of the 1 MiB bundle, so resending the data behind the insertion, over 400
        // KB, would fail here.
        Assert.True(step.DeltaBytes < 16 * 1024, $"deltas of {step.DeltaBytes} bytes for three small changes");
    }

    [Fact]
    public void Archives_are_signed_for_the_app_and_the_version_files_name_the_newest_versions()
    {
        Publish(folder.File("cdn"));

        var archive = folder.File("cdn/patch/android/v1.0.x/1.0.0-1.0.1.zip");
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(File.ReadAllText(folder.File("key.pem.pub")).Trim()), out _);
        Assert.True(ArchiveSignature.Verify(archive, key).IsValid);

        using var app = JsonDocument.Parse(File.ReadAllText(folder.File("cdn/patch/android/appversion.json")));
        // The app version is the one handed to Publish, 1.0.0, while the server version below is
        // that of the newest build, 1.0.1.
        Assert.Equal("1.0.0", app.RootElement.GetProperty("version").GetString());
        Assert.Equal("https://store.example/app", app.RootElement.GetProperty("url").GetString());
        Assert.Equal("0", app.RootElement.GetProperty("forceupdate").GetString());
        Assert.Equal("0.0.0", app.RootElement.GetProperty("underreview_version").GetString());
        using var server = JsonDocument.Parse(File.ReadAllText(folder.File("cdn/patch/android/serverversion.json")));
        Assert.Equal("1.0.1", server.RootElement.GetProperty("version").GetString());
        Assert.Equal("0", server.RootElement.GetProperty("force_equal").GetString());
    }

    [Fact]
    public void The_same_builds_publish_the_same_archive_bytes()
    {
        Publish(folder.File("one"));
        Publish(folder.File("two"));

        // Anything that varied between runs, such as a timestamp in a zip entry, would break this
        // equality.
        Assert.Equal(File.ReadAllBytes(folder.File("one/patch/android/v1.0.x/1.0.0-1.0.1.zip")), File.ReadAllBytes(folder.File("two/patch/android/v1.0.x/1.0.0-1.0.1.zip")));
        Assert.False(Directory.Exists(folder.File("one/.publish-work")));
    }

    [Theory]
    [InlineData("a folder that is not a build", "no version.txt")]
    [InlineData("a missing key", "does not exist; make one with 'content keygen")]
    [InlineData("two builds of one version", "Two builds have the version '1.0.0'")]
    [InlineData("no builds", "Give the builds to publish")]
    [InlineData("a platform outside the patch folder", "'../www' is not a platform folder name")]
    public void Publishing_bad_input_fails_with_what_to_fix(string why, string message)
    {
        Directory.CreateDirectory(folder.File("empty"));
        // The label picks the arguments, and the default arm serves "no builds", so a new row
        // needs its own arm or it runs without builds.
        string[] arguments = why switch
        {
            "a folder that is not a build" => ["publish", folder.File("old"), folder.File("empty"), "--key", folder.File("key.pem"), "--app-version", "1.0.0", "--out", folder.File("cdn")],
            "a missing key" => ["publish", folder.File("old"), folder.File("new"), "--key", folder.File("none.pem"), "--app-version", "1.0.0", "--out", folder.File("cdn")],
            "two builds of one version" => ["publish", folder.File("old"), folder.File("old"), "--key", folder.File("key.pem"), "--app-version", "1.0.0", "--out", folder.File("cdn")],
            "a platform outside the patch folder" => ["publish", folder.File("old"), folder.File("new"), "--key", folder.File("key.pem"), "--app-version", "1.0.0", "--out", folder.File("cdn"), "--platform", "android,../www"],
            _ => ["publish", "--key", folder.File("key.pem"), "--app-version", "1.0.0"],
        };

        var run = ContentCli.Run(arguments);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(message, run.Output);
        // A refused publish must leave no version list for players: in the platform case android
        // itself is a valid name, yet its manifest must not appear, because ../www follows it in
        // the list.
        Assert.False(File.Exists(folder.File("cdn/patch/android/v1.0.x/version.manifest")), why);
    }

    /// <summary>
    /// The expected sizes fit the square root rounded up to a multiple of 128 and kept within 128
    /// to 2048: 100,000 has a root of about 316, giving 384, while 64 MiB has 8192 and is cut to
    /// 2048.
    /// </summary>
    [Theory]
    [InlineData(100, 128)]
    [InlineData(100_000, 384)]
    [InlineData(1_000_000, 1024)]
    [InlineData(64L << 20, 2048)]
    public void The_chunk_size_grows_with_the_square_root_of_the_file(long length, int chunkSize) =>
        Assert.Equal(chunkSize, DeltaChunking.ChunkSizeFor(length));

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

public sealed class SampleChainTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_sample_chain_is_published_when_missing_or_stale_and_left_alone_when_current()
    {
        // Working on a copy lets the test edit a script below without touching the repository.
        var content = folder.File("content");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "content"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(RepositoryRoot(), "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The copy's publish settings point at the development key of the repository.
        var settings = Path.Combine(content, "versions", "publish.json");
        // Left relative, the path would resolve from the temporary copy, which has no tools folder
        // beside it, so it is made absolute.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("../../tools/", Path.Combine(RepositoryRoot(), "tools") + "/"));

        var first = PublishFreshness.PublishIfStale(content, folder.File("builds"), folder.File("cdn"));
        var second = PublishFreshness.PublishIfStale(content, folder.File("builds"), folder.File("cdn"));
        Thread.Sleep(20);
        File.AppendAllText(Path.Combine(content, "versions", "1.0.2", "lua", "LuaScripts", "game", "news", "WhatsNew.lua"), "\n-- edited\n");
        var third = PublishFreshness.PublishIfStale(content, folder.File("builds"), folder.File("cdn"));

        Assert.NotNull(first);
        Assert.Equal(["1.0.0", "1.0.1", "1.0.2"], first.Versions);
        Assert.All(first.Steps, step => Assert.Contains(step.Changes, c => c.Action == "mod" && c.Path == "version.txt"));
        Assert.Contains(first.Steps[0].Changes, c => c.Action == "new");
        Assert.Contains(first.Steps[1].Changes, c => c.Action == "del");
        // Both platform folders the players read carry the same signed archives.
        foreach (var archive in Directory.GetFiles(folder.File("cdn/patch/android/v1.0.x"), "*.zip"))
            Assert.Equal(File.ReadAllBytes(archive), File.ReadAllBytes(folder.File("cdn/patch/ios/v1.0.x/" + Path.GetFileName(archive))));
        // Null means nothing was published: the second call found the output current, and the line
        // appended after it made the third publish again.
        Assert.Null(second);
        Assert.NotNull(third);
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Tarnvale.sln, so the test does
    /// not depend on the working directory; if no parent holds it, this throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return dir.FullName;
        }

        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }
}
