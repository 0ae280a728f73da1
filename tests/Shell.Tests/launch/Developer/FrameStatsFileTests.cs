/*
 * Runs frames on a headless engine and checks the CSV that FrameStatsFile writes from the
 * FrameCounters profiler. One test reads the finished file back and checks its header, row count
 * and numbers. The other puts the file on a small, nearly full disk and expects one logged error
 * while frames keep counting. Both work under a temporary folder unique to the test instance,
 * which Dispose removes.
 */
using LuaFramework;
using Tarnvale.Engine.Diagnostics;
using Tarnvale.Engine.Hosting;
using Tarnvale.Shell.Tests.Support;
using Tarnvale.Tween.Hosting;

namespace Tarnvale.Shell.Tests.launch.Developer;

public sealed class FrameStatsFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tv-framestats-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Every_frame_writes_one_line_with_the_shares_allocations_and_counters_under_a_header()
    {
        var path = Path.Combine(folder, "nested", "frames.csv");
        using (var host = new HeadlessHost())
        {
            TweenSystem.Install(host.Engine);
            var profiler = FrameCounters.Ensure(host.Engine);
            Assert.Same(profiler, FrameCounters.Ensure(host.Engine));
            using var file = new FrameStatsFile(profiler, path);
            host.RunFrames(40);
        }

        // The using block has already disposed the writer and then the host, so a closed file is
        // read.
        var lines = File.ReadAllLines(path);
        var header = lines[0].Split(',');
        Assert.Equal(["frame", "total_ms", "scripts_ms", "tweens_ms", "layout_ms", "draw_ms", "other_ms", "allocated_bytes", FrameCounters.DrawCalls, FrameCounters.Batches, FrameCounters.LuaKilobytes, FrameCounters.LuaObjects, FrameCounters.Tweens], header);
        Assert.Equal(41, lines.Length);
        for (var i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split(',');
            Assert.Equal(header.Length, cells.Length);
            Assert.Equal(i.ToString(), cells[0]);
            // The range end is exclusive: 2..7 takes five columns, scripts_ms to other_ms. Their
            // sum may pass total_ms by no more than 0.01.
            var shares = cells[2..7].Sum(c => double.Parse(c, System.Globalization.CultureInfo.InvariantCulture));
            Assert.InRange(shares, 0, double.Parse(cells[1], System.Globalization.CultureInfo.InvariantCulture) + 0.01);
        }
    }

    [SmallDiskTheory]
    [InlineData(64 * 1024)]
    public void A_full_disk_stops_the_file_with_one_error_and_the_run_goes_on(long diskBytes)
    {
        using var disk = SmallDisk.Mount(folder, diskBytes);
        // Even at three bytes a row, 3000 rows need 9000 bytes, more than the 8192 left, so
        // writing must hit the full disk.
        disk.Fill(leftBytes: 8 * 1024);
        using var log = new CapturedLog();
        using var host = new HeadlessHost();
        var profiler = FrameCounters.Ensure(host.Engine);
        using (var file = new FrameStatsFile(profiler, Path.Combine(folder, "frames.csv")))
        {
            host.RunFrames(3000);
            Assert.Equal(3000, profiler.Latest!.Frame);
        }

        Assert.Single(log.Containing("frame stats: writing"));
    }
}
