using Tarnvale.Engine.Render;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Engine.Raylib.Rendering;

/// <summary>A framebuffer with a colour texture (and a depth buffer when asked for).</summary>
internal sealed class RaylibRenderTarget(string name, Raylib_cs.RenderTexture2D target, bool depth) : RaylibTexture(name, target.Texture), IRenderTarget
{
    public Raylib_cs.RenderTexture2D Target { get; } = target;

    public bool HasDepth { get; } = depth;

    public override void Dispose()
    {
        if (!IsAlive) return;
        MarkDisposed();
        Rl.UnloadRenderTexture(Target);
    }
}
