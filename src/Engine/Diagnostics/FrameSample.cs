namespace Tarnvale.Engine.Diagnostics;

/// <summary>
/// One measured frame: milliseconds per share of the frame, the managed bytes the main thread
/// allocated during it, and the value of every counter the profiler reads (in <see cref="FrameProfiler.CounterNames"/> order).
/// </summary>
public sealed record FrameSample(
    long Frame,
    double TotalMs,
    double ScriptsMs,
    double TweensMs,
    double LayoutMs,
    double DrawMs,
    double OtherMs,
    long AllocatedBytes,
    IReadOnlyList<long> Counters);
