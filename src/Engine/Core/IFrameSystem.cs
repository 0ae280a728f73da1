namespace Tarnvale.Engine.Core;

/// <summary>A system the frame loop ticks at fixed points of every frame (input, tweens, script beats).</summary>
public interface IFrameSystem
{
    void Tick(FramePhase phase, GameTime time);

    /// <summary>Which share of the frame the profiler books this system's ticks to.</summary>
    FrameCost Cost => FrameCost.Other;
}
