using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Core;

/// <summary>Resume after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static WaitForEndOfFrame Instance { get; } = new();
}

/// <summary>Resume once <see cref="KeepWaiting"/> is false; checked each frame after the updates.</summary>
public abstract class WaitCondition
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resume once the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitCondition
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Resume once the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitCondition
{
    public override bool KeepWaiting => condition();
}

/// <summary>Resume after this many frames.</summary>
public sealed class WaitForFrames : WaitCondition
{
    private readonly GameTime time;
    private readonly int targetFrame;

    public WaitForFrames(int frames)
    {
        // Asked every frame while it waits: the clock is kept rather than looked up each time.
        time = EngineHost.Current.Time;
        targetFrame = time.FrameCount + Math.Max(1, frames);
    }

    public override bool KeepWaiting => time.FrameCount < targetFrame;
}
