/*
 * Runs the rolling log file sink against real files in a temporary directory that is deleted after
 * each test. The tests write entries, dispose the sink and then read the files back, covering the
 * size cap, the hand-over between runs, an unwritable path and logged exceptions. All but the
 * exception test call the sink directly; that one registers it with the static log.
 */
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Tests.Platform;

namespace Tarnvale.Engine.Tests.Logging;

public sealed class RollingFileLogSinkTests : IDisposable
{
    private readonly TestDirectory directory = new();

    [Fact]
    public void The_file_rolls_at_its_cap_and_keeps_only_the_newest_generations()
    {
        var path = directory.Combine("Logs", "player.log");
        using (var sink = new RollingFileLogSink(path, maxBytes: 1024, generations: 2))
        {
            // Each message is 69 characters, so 100 of them need at least 6,900 bytes. Three files
            // of 1,024 bytes cannot hold that, which forces the oldest lines to be dropped.
            for (var i = 0; i < 100; i++) sink.Write(Entry($"line {i:D3} " + new string('x', 60)));
        }

        var current = File.ReadAllLines(path);
        var first = File.ReadAllLines(directory.Combine("Logs", "player.1.log"));
        var second = File.ReadAllLines(directory.Combine("Logs", "player.2.log"));
        // Two generations means two older files beside the current one, so a third must not
        // appear.
        Assert.False(File.Exists(directory.Combine("Logs", "player.3.log")));
        Assert.All(new[] { path, directory.Combine("Logs", "player.1.log"), directory.Combine("Logs", "player.2.log") },
            file => Assert.InRange(new FileInfo(file).Length, 1, 1024));

        // The kept lines are the newest ones, in order, with none missing between generations.
        var kept = second.Concat(first).Concat(current).Select(l => int.Parse(l.Split("line ")[1][..3])).ToArray();
        // The last line written has to be on disk once the sink is disposed.
        Assert.Equal(99, kept[^1]);
        // Kept numbers must rise by one from whatever line survived first, so a line lost or
        // doubled at a roll breaks the match.
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
        Assert.Equal(3, Directory.GetFiles(directory.Combine("Logs")).Length);
    }

    [Fact]
    public void Opening_on_the_log_of_an_earlier_run_starts_a_fresh_file_and_keeps_the_old_one()
    {
        var path = directory.Combine("player.log");
        // The first sink is closed before the second opens the same path. Opening moves the
        // existing file to player.1.log instead of appending to it.
        using (var earlier = new RollingFileLogSink(path)) earlier.Write(Entry("earlier run"));
        using (var later = new RollingFileLogSink(path)) later.Write(Entry("later run"));

        Assert.Contains("later run", File.ReadAllText(path));
        Assert.DoesNotContain("earlier run", File.ReadAllText(path));
        Assert.Contains("earlier run", File.ReadAllText(directory.Combine("player.1.log")));
    }

    [Fact]
    public void A_file_that_cannot_be_written_drops_lines_without_throwing()
    {
        // A plain file with the folder's name makes creating the log folder fail without any
        // change to permissions.
        var blocker = directory.Combine("Logs");
        File.WriteAllText(blocker, "a file where the log folder should be");
        using var sink = new RollingFileLogSink(Path.Combine(blocker, "player.log"));

        sink.Write(Entry("dropped"));
        Assert.Equal("a file where the log folder should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void An_exception_reaches_the_file_with_its_stack()
    {
        var path = directory.Combine("player.log");
        var sink = new RollingFileLogSink(path);
        Log.AddSink(sink);
        try
        {
            // The exception is really thrown, because one that is only constructed has no stack
            // trace to log.
            try
            {
                ThrowFromHere();
            }
            catch (InvalidOperationException exception)
            {
                Log.Exception(exception, "update of Launch");
            }
        }
        finally
        {
            // Removed from the log before it is disposed, so that no line logged elsewhere reaches
            // a closed sink. The file is read only after that.
            Log.RemoveSink(sink);
            sink.Dispose();
        }

        var text = File.ReadAllText(path);
        Assert.Contains("[Error] update of Launch: InvalidOperationException: broken on purpose", text);
        Assert.Contains(nameof(ThrowFromHere), text);
    }

    public void Dispose() => directory.Dispose();

    private static void ThrowFromHere() => throw new InvalidOperationException("broken on purpose");

    private static LogEntry Entry(string message) => new(DateTime.Now, LogLevel.Log, message, null);
}
