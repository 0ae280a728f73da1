namespace Tarnvale.Engine.Core;

/// <summary>
/// The engine clock, advanced once per frame by the host. Scaled time drives gameplay; unscaled
/// time follows the host's clock (the wall clock in a window, the manual clock in the headless host).
/// </summary>
public sealed class GameTime
{
    private double fixedAccumulator;

    /// <summary>Scaled seconds of this frame, or <see cref="FixedDeltaTime"/> inside a fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, even inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Seconds of this frame regardless of <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies the scaled clock; 0 pauses it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start, counted in frames.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since the host started, by the host's clock.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Length of one fixed step: 50 steps per second of scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the scaled clock will take, so a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time at the current or last fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>True while the fixed steps of a frame run.</summary>
    public bool InFixedStep { get; private set; }

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        FrameCount++;
        RealtimeSinceStartup += realDelta;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        FrameDeltaTime = UnscaledDeltaTime * TimeScale;
        Time += FrameDeltaTime;
        fixedAccumulator += FrameDeltaTime;
    }

    internal bool TryBeginFixedStep()
    {
        if (FixedDeltaTime <= 0f || fixedAccumulator + 1e-9 < FixedDeltaTime)
        {
            InFixedStep = false;
            return false;
        }

        fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedSteps() => InFixedStep = false;
}
