/*
 * Exercises a log ring of fixed capacity, first from one thread and then from several. The
 * single-threaded tests use short messages, such as the write number, so order and loss can be
 * read back from a snapshot's text. The threaded test tags each message with its writer and index,
 * and checks snapshots while the writers are still running.
 */
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Tests.Logging;

public sealed class LogRingTests
{
    [Theory]
    [InlineData(5, 0, new string[0])]
    [InlineData(5, 3, new[] { "0", "1", "2" })]
    [InlineData(5, 5, new[] { "0", "1", "2", "3", "4" })]
    [InlineData(5, 12, new[] { "7", "8", "9", "10", "11" })]
    [InlineData(1, 3, new[] { "2" })]
    public void The_snapshot_holds_the_last_lines_oldest_first(int capacity, int writes, string[] expected)
    {
        var ring = new LogRing(capacity);
        for (var i = 0; i < writes; i++) ring.Write(Entry(i.ToString(), i % 4 == 0 ? LogLevel.Error : LogLevel.Log));

        Assert.Equal(expected, ring.Snapshot().Select(e => e.Message));
        Assert.Equal(writes, ring.Sequence);
        // Writes 0, 4, 8 and so on are errors, so the expected count is a quarter of the writes,
        // rounded up. For 12 writes that is (12 + 3) / 4 = 3, although a ring of 5 then holds only
        // one of those errors, number 8: overwritten entries stay counted.
        Assert.Equal((writes + 3) / 4, ring.ErrorCount);
    }

    [Fact]
    public void Clear_empties_the_ring_but_the_sequence_keeps_counting()
    {
        var ring = new LogRing(3);
        ring.Write(Entry("a"));
        ring.Write(Entry("b"));
        ring.Clear();
        Assert.Empty(ring.Snapshot());
        ring.Write(Entry("c"));
        Assert.Equal(["c"], ring.Snapshot().Select(e => e.Message));
        // Counts all three writes, including the two that were cleared.
        Assert.Equal(3, ring.Sequence);
    }

    [Fact]
    public void Snapshots_taken_while_many_threads_write_are_whole_and_ordered()
    {
        const int writers = 8;
        const int perWriter = 20_000;
        var ring = new LogRing(256);
        // The extra participant is the test thread, so the writers are released only when it is
        // ready to take snapshots.
        using var start = new Barrier(writers + 1);
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perWriter; i++) ring.Write(Entry($"{w}:{i}"));
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        start.SignalAndWait();

        var snapshots = 0;
        // The second condition forces one snapshot even if the writers have finished before the
        // first check.
        while (threads.Any(t => t.IsAlive) || snapshots == 0)
        {
            var snapshot = ring.Snapshot();
            snapshots++;
            Assert.True(snapshot.Length <= ring.Capacity);
            var lastOfWriter = new int[writers];
            // Starting at -1 lets index 0 pass the strict comparison below.
            Array.Fill(lastOfWriter, -1);
            foreach (var entry in snapshot)
            {
                Assert.NotNull(entry.Message);
                var parts = entry.Message.Split(':');
                var writer = int.Parse(parts[0]);
                var index = int.Parse(parts[1]);
                // Gaps are allowed because old entries get overwritten. Only the order within one
                // writer is fixed; how writers interleave is not.
                Assert.True(index > lastOfWriter[writer], $"writer {writer} went back from {lastOfWriter[writer]} to {index}");
                lastOfWriter[writer] = index;
            }
        }

        foreach (var thread in threads) thread.Join();
        Assert.Equal(writers * perWriter, ring.Sequence);
        Assert.Equal(ring.Capacity, ring.Snapshot().Length);
    }

    private static LogEntry Entry(string message, LogLevel level = LogLevel.Log) => new(DateTime.Now, level, message, null);
}
