/*
 * Checks the launch controller's UnzipWithPath with small archives built in memory, passed once as
 * bytes and once as a file path. The controller exists only in a running game, so the constructor
 * starts the main scene first. Results are read from the target folder, the controller's progress
 * fields and the log.
 */
using System.IO.Compression;
using System.Text;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch;

public sealed class UnzipWithPathTests : IDisposable
{
    private readonly CapturedLog log = new();
    private readonly LaunchGame game = new();
    private readonly string target;

    public UnzipWithPathTests()
    {
        game.StartMainScene();
        target = Path.Combine(game.Root, "unzipped");
        Directory.CreateDirectory(target);
    }

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
    }

    private static byte[] Archive(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so this block must end
        // before the buffer is read.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                var entry = zip.CreateEntry(name);
                // A name ending in "/" stands for a folder and gets no content.
                if (name.EndsWith('/')) continue;
                using var stream = entry.Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return buffer.ToArray();
    }

    [Fact]
    public void Entries_are_written_under_the_folder_of_the_destination_with_progress_every_step()
    {
        File.WriteAllText(Path.Combine(target, "a.txt"), "old");
        var entries = new List<(string, string)> { ("sub/", ""), ("a.txt", "new a") };
        for (var i = 0; i < 5; i++) entries.Add(($"sub/file{i}.txt", "content " + i));
        var controller = game.Controller!;
        // There are seven entries, the folder included, which makes two whole steps of three and
        // so the two progress messages expected below.
        controller.indicatorStep = 3;

        // The last part of the destination is dropped, so the files land in the target folder
        // itself.
        controller.UnzipWithPath("", target + "/ignored-name", Archive([.. entries]));
        Assert.True(game.Host.RunUntil(() => controller.doneCount >= entries.Count));

        Assert.Equal("new a", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal("content 4", File.ReadAllText(Path.Combine(target, "sub/file4.txt")));
        Assert.Equal(1f, controller.m_unZipPercent);
        Assert.Equal(2, log.Containing("m_unZipPercent = ").Count());
        Assert.Single(log.Containing("dirpath is:" + target));
    }

    [Fact]
    public void An_entry_that_would_leave_the_folder_stops_the_extraction_and_writes_nothing_outside()
    {
        var archivePath = Path.Combine(game.Root, "hostile.zip");
        // The order matters: the first entry shows that earlier files stay, the last that nothing
        // after the bad one is written. From the target folder, "../escaped.txt" would land in the
        // game's root, where its absence is checked.
        File.WriteAllBytes(archivePath, Archive(("fine.txt", "ok"), ("../escaped.txt", "bad"), ("later.txt", "never")));

        game.Controller!.UnzipWithPath(archivePath, target + "/x", null);
        // A fixed number of frames, as a stopped extraction has no full count to wait for.
        game.Host.RunFrames(3);

        Assert.True(File.Exists(Path.Combine(target, "fine.txt")));
        Assert.False(File.Exists(Path.Combine(game.Root, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(target, "later.txt")));
        Assert.Contains(log.Entries, e => e.Message.Contains("../escaped.txt", StringComparison.Ordinal));
    }
}
