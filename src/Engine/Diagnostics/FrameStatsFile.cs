using System.Globalization;
using System.Text;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Diagnostics;

/// <summary>
/// Writes one CSV line per measured frame: the frame, milliseconds per share, allocated bytes and
/// every counter. The header names the columns. A write that fails (a full disk) is logged once and
/// the file stops; the run goes on.
/// </summary>
public sealed class FrameStatsFile : IDisposable
{
    private readonly FrameProfiler profiler;
    private readonly StreamWriter writer;
    private readonly StringBuilder line = new();
    private bool failed;

    /// <summary>Starts writing <paramref name="path"/> (replacing it) from the next frame <paramref name="profiler"/> measures.</summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    public FrameStatsFile(FrameProfiler profiler, string path)
    {
        this.profiler = profiler;
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        FilePath = path;
        writer.WriteLine(string.Join(",", new[] { "frame", "total_ms", "scripts_ms", "tweens_ms", "layout_ms", "draw_ms", "other_ms", "allocated_bytes" }.Concat(profiler.CounterNames)));
        profiler.FrameMeasured += Write;
    }

    private string FilePath { get; }

    private void Write(FrameSample sample)
    {
        if (failed) return;
        var c = CultureInfo.InvariantCulture;
        line.Clear();
        line.Append(sample.Frame).Append(',')
            .Append(sample.TotalMs.ToString("0.###", c)).Append(',')
            .Append(sample.ScriptsMs.ToString("0.###", c)).Append(',')
            .Append(sample.TweensMs.ToString("0.###", c)).Append(',')
            .Append(sample.LayoutMs.ToString("0.###", c)).Append(',')
            .Append(sample.DrawMs.ToString("0.###", c)).Append(',')
            .Append(sample.OtherMs.ToString("0.###", c)).Append(',')
            .Append(sample.AllocatedBytes);
        foreach (var counter in sample.Counters) line.Append(',').Append(counter);
        try
        {
            writer.WriteLine(line);
            // Whole lines reach the disk often enough that a killed run still leaves a readable file.
            if (sample.Frame % 30 == 0) writer.Flush();
        }
        catch (IOException exception)
        {
            failed = true;
            Log.Error($"frame stats: writing {FilePath} failed ({exception.Message}); no more lines are written");
        }
    }

    public void Dispose()
    {
        profiler.FrameMeasured -= Write;
        try
        {
            writer.Dispose();
        }
        catch (IOException exception)
        {
            if (!failed) Log.Error($"frame stats: closing {FilePath} failed ({exception.Message})");
        }
    }
}
