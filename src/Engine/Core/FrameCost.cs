namespace Tarnvale.Engine.Core;

/// <summary>Where a frame's time goes, as the frame profiler splits it.</summary>
public enum FrameCost
{
    /// <summary>The main-thread queue, scene loading, destroys and systems without a cost of their own.</summary>
    Other,

    /// <summary>Behaviour callbacks (the Lua beats among them) and routines.</summary>
    Scripts,

    Tweens,

    /// <summary>UI layout and canvas rebuilds.</summary>
    Layout,

    /// <summary>Rendering the cameras, canvases and labels.</summary>
    Draw,
}
