/*
 * Tests the static Graphics entry points against whichever backend the engine currently has. With
 * no renderer set, loading falls back to a recording backend; once a scene renderer is set and a
 * frame has run, its backend and screen size are used instead.
 */
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.Tests.Render;

/// <summary>Content loading through the engine's backend when the host gave none (headless) and when it did.</summary>
public sealed class GraphicsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Without_a_renderer_textures_load_into_a_recording_backend()
    {
        // 4 × 2 pixels of 4 bytes are 32. Encoding a real PNG gives the loader a valid header to
        // take the size from.
        var png = new PixelImage(4, 2, new byte[32]).ToPng();
        var texture = Graphics.LoadTexture("ui/icon.png", png);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.IsType<RecordingRenderBackend>(RenderWorld.Current.Backend);
        var target = Graphics.CreateRenderTexture("glasses", 720, 1280);
        Assert.False(target.HasDepth);
        // Three bytes cannot be an image or a font, and each loader reports that with its own
        // exception type.
        Assert.Throws<TextureLoadException>(() => Graphics.LoadTexture("ui/broken.png", [1, 2, 3]));
        Assert.Throws<FontLoadException>(() => Graphics.LoadFont("fonts/broken.ttf", [1, 2, 3]));
    }

    [Fact]
    public void The_scene_renderer_makes_its_backend_the_engines()
    {
        var rendering = new HeadlessRendering(360, 640);
        host.Engine.Renderer = rendering.Renderer;
        // The frame must run before the checks on the engine's backend and screen size.
        host.Step();
        Assert.Same(rendering.Backend, RenderWorld.Current.Backend);
        Assert.Equal((360, 640), (Graphics.ScreenWidth, Graphics.ScreenHeight));
        var target = Graphics.CreateRenderTexture("copy", 10, 10);
        Graphics.CopyScreen(target);
        Assert.Same(target, Assert.Single(rendering.Backend.ScreenCopies));
    }
}
