using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Core;

/// <summary>
/// Draws one frame of the running engine: cameras by depth, canvases by sort order, then the
/// immediate-mode label pass. The frame loop calls it once per frame, after the late updates and
/// before the end-of-frame routines. The window host supplies one that draws through the GPU; the
/// headless host one that records what would be drawn.
/// </summary>
public interface IFrameRenderer
{
    void RenderFrame(EngineHost host);
}
