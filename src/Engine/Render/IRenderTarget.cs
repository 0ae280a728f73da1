namespace Tarnvale.Engine.Render;

/// <summary>
/// A render texture: a texture that passes can draw into and that can then be drawn like any other
/// texture (a camera's target, a captured screen behind a window).
/// </summary>
public interface IRenderTarget : ITexture
{
    /// <summary>True when the target has a depth buffer for perspective scenes.</summary>
    bool HasDepth { get; }
}
