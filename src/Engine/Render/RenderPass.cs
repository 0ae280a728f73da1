using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// One pass of drawing: where it draws (the screen or a render texture), the viewport in that target's
/// pixels (origin bottom-left, y up), what it clears first, and the matrix that maps submitted vertex
/// positions to clip space.
/// </summary>
/// <param name="Name">Shown in recordings and logs ("camera Main", "canvas HUD").</param>
/// <param name="Target">The render texture to draw into; null for the screen.</param>
/// <param name="Viewport">Pixels of the target the pass covers.</param>
/// <param name="Clear">What is cleared inside the viewport before drawing.</param>
/// <param name="ClearColor">The colour for <see cref="ClearFlags.SolidColor"/>.</param>
/// <param name="ViewProjection">World (or screen) space to clip space, row-vector convention of System.Numerics.</param>
/// <param name="DepthTest">True for perspective scenes that sort by depth buffer; 2D passes draw in submission order.</param>
public readonly record struct RenderPass(
    string Name,
    IRenderTarget? Target,
    Rect Viewport,
    ClearFlags Clear,
    Color ClearColor,
    Matrix4x4 ViewProjection,
    bool DepthTest = false)
{
    /// <summary>
    /// A pass that draws in pixel coordinates of the whole target (origin bottom-left, y up), as screen
    /// overlays and the label pass do.
    /// </summary>
    public static RenderPass ScreenSpace(string name, int width, int height, IRenderTarget? target = null, ClearFlags clear = ClearFlags.Nothing, Color clearColor = default) =>
        new(name, target, new Rect(0, 0, width, height), clear, clearColor, Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1000f, 1000f));
}
