using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;

namespace Tarnvale.Benchmarks;

/// <summary>
/// A backend that takes draws and drops them (counting draws and vertices), so a benchmark times the
/// engine's side of submission alone, not a GPU or a recorder. Textures are made by a recording backend.
/// </summary>
internal sealed class DiscardingRenderBackend(ITexture? white = null) : IRenderBackend
{
    private readonly RecordingRenderBackend textures = new();

    public int Draws { get; private set; }

    public int Vertices { get; private set; }

    public int ScreenWidth => 720;

    public int ScreenHeight => 1280;

    public ITexture WhiteTexture => white ?? textures.WhiteTexture;

    public ITexture LoadTexture(string name, ReadOnlySpan<byte> encodedImage) => textures.LoadTexture(name, encodedImage);

    public ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => textures.CreateTexture(name, width, height, rgba);

    public void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
    }

    public IRenderTarget CreateRenderTarget(string name, int width, int height, bool depth) => textures.CreateRenderTarget(name, width, height, depth);

    public void BeginFrame()
    {
    }

    public void BeginPass(in RenderPass pass)
    {
    }

    public void Draw(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        Draws++;
        Vertices += vertices.Length;
    }

    public void EndPass()
    {
    }

    public void EndFrame()
    {
    }

    public PixelImage CaptureScreen() => PixelImage.Filled(1, 1, Color32.White);

    public void CopyScreenTo(IRenderTarget target)
    {
    }

    public void Dispose() => textures.Dispose();
}
