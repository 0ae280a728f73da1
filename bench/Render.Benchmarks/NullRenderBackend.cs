/*
 * Counts draw calls and discards their contents. Frame and pass methods are empty, so no order of
 * calls is enforced. The one texture on offer is the white one passed in; members that would
 * create, update, capture or copy pixels throw, so callers must bring their own resources.
 */
using Tarnvale.Engine.Render;

namespace Tarnvale.Render.Benchmarks;

/// <summary>A backend that accepts draws and does nothing, to time the engine's side of submission alone.</summary>
internal sealed class NullRenderBackend(ITexture white) : IRenderBackend
{
    /// <summary>
    /// Rises by one per call whatever the geometry size, and a new frame does not reset it.
    /// </summary>
    public int Draws { get; private set; }

    public int ScreenWidth => 720;

    public int ScreenHeight => 1280;

    /// <summary>
    /// The caller keeps ownership: Dispose here does not touch it.
    /// </summary>
    public ITexture WhiteTexture { get; } = white;

    public ITexture LoadTexture(string name, ReadOnlySpan<byte> encodedImage) => throw new NotSupportedException();

    public ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => throw new NotSupportedException();

    public void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) => throw new NotSupportedException();

    public IRenderTarget CreateRenderTarget(string name, int width, int height, bool depth) => throw new NotSupportedException();

    public void BeginFrame()
    {
    }

    public void BeginPass(in RenderPass pass)
    {
    }

    public void Draw(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices) => Draws++;

    public void EndPass()
    {
    }

    public void EndFrame()
    {
    }

    public PixelImage CaptureScreen() => throw new NotSupportedException();

    public void CopyScreenTo(IRenderTarget target) => throw new NotSupportedException();

    public void Dispose()
    {
    }
}
