using System.Diagnostics;
using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.Diagnostics;

/// <summary>
/// Splits each frame's time by <see cref="FrameCost"/>, counts the managed bytes the main thread
/// allocates per frame and reads named counters (draw calls, script memory, tweens …) at the end of
/// the frame. The frame loop books its laps; everything runs on the main thread. Keeps only the
/// latest sample, so memory stays flat however long a run is.
/// </summary>
public sealed class FrameProfiler
{
    private readonly double[] spent = new double[Enum.GetValues<FrameCost>().Length];
    private readonly List<(string Name, Func<long> Read)> counters = [];
    private long lapStart;
    private long frameStart;
    private long allocatedAtStart;
    private long frame;

    /// <summary>Raised on the main thread after every measured frame.</summary>
    public event Action<FrameSample>? FrameMeasured;

    /// <summary>The latest frame measured, or null before the first.</summary>
    public FrameSample? Latest { get; private set; }

    /// <summary>The counters' names, in the order of <see cref="FrameSample.Counters"/>.</summary>
    public IReadOnlyList<string> CounterNames => [.. counters.Select(c => c.Name)];

    /// <summary>Adds a counter read at the end of each frame; a counter that throws reads as -1.</summary>
    public void AddCounter(string name, Func<long> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        counters.Add((name, read));
    }

    internal void BeginFrame()
    {
        Array.Clear(spent);
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        frameStart = lapStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Books the time since the previous lap to <paramref name="cost"/>.</summary>
    internal void Lap(FrameCost cost)
    {
        var now = Stopwatch.GetTimestamp();
        spent[(int)cost] += Stopwatch.GetElapsedTime(lapStart, now).TotalMilliseconds;
        lapStart = now;
    }

    internal void EndFrame()
    {
        Lap(FrameCost.Other);
        var total = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var values = new long[counters.Count];
        for (var i = 0; i < values.Length; i++)
        {
            try
            {
                values[i] = counters[i].Read();
            }
            catch (Exception)
            {
                values[i] = -1;
            }
        }

        Latest = new FrameSample(++frame, total, spent[(int)FrameCost.Scripts], spent[(int)FrameCost.Tweens], spent[(int)FrameCost.Layout],
            spent[(int)FrameCost.Draw], spent[(int)FrameCost.Other], allocated, values);
        FrameMeasured?.Invoke(Latest);
    }
}
