/*
 * Pairs a Raylib framebuffer with the texture base class, so a finished target can be sampled like
 * a texture.
 */
using Tarnvale.Engine.Raylib.Resources;
using Tarnvale.Engine.Render;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Engine.Raylib.Rendering;

/// <summary>A framebuffer with a colour texture (and a depth buffer when asked for).</summary>
internal sealed class RaylibRenderTarget(string name, Raylib_cs.RenderTexture2D target, bool depth, NativeReleaseQueue? releases = null) : RaylibTexture(name, target.Texture, releases), IRenderTarget
{
    public Raylib_cs.RenderTexture2D Target { get; } = target;

    public bool HasDepth { get; } = depth;

    private protected override NativeResourceKind Kind => NativeResourceKind.RenderTarget;

    /// <summary>
    /// Replaces the base's texture-only release, since the framebuffer must be freed along with its
    /// colour texture.
    /// </summary>
    private protected override void Unload() => Rl.UnloadRenderTexture(Target);
}
