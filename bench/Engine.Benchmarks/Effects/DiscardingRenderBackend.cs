/*
 * Stands in for a graphics device under the particle benchmark's draw list and render context.
 * Frame and pass calls do nothing, a draw only adds to a counter, and texture creation, render
 * targets and screen capture throw, so a benchmark that strays into them fails at once.
 */
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Benchmarks.Effects;

/// <summary>A backend that takes draws and keeps nothing, so a benchmark times the engine's side of submission alone.</summary>
internal sealed class DiscardingRenderBackend : IRenderBackend
{
    /// <summary>
    /// Running total over the backend's whole life, never reset between frames; two draws of 4,000
    /// vertices leave 8,000.
    /// </summary>
    public int Vertices { get; private set; }

    public int ScreenWidth => 720;

    public int ScreenHeight => 1280;

    /// <summary>
    /// A single opaque white pixel, the one texture this backend can supply.
    /// </summary>
    public ITexture WhiteTexture { get; } = new Render.Headless.RecordedTexture("white", 1, 1, [255, 255, 255, 255]);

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

    public void Draw(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices) => Vertices += vertices.Length;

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
