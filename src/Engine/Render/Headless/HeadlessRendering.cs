using Tarnvale.Engine.Text.Headless;

namespace Tarnvale.Engine.Render.Headless;

/// <summary>
/// The headless host's drawing, wired together: a recording backend, fonts with fixed metrics whose
/// glyphs are recorded as quads of the white texture, and the scene renderer over both. Pass
/// <see cref="Renderer"/> to the headless host and assert on <see cref="Backend"/>.
/// </summary>
public sealed class HeadlessRendering
{
    /// <summary>Recording of a <paramref name="width"/> × <paramref name="height"/> screen (the 720x1280 design by default).</summary>
    public HeadlessRendering(int width = 720, int height = 1280)
    {
        Backend = new RecordingRenderBackend(width, height);
        Fonts = new HeadlessFontBackend(Backend.WhiteTexture);
        Renderer = new SceneRenderer(Backend, Fonts);
    }

    public RecordingRenderBackend Backend { get; }

    public HeadlessFontBackend Fonts { get; }

    public SceneRenderer Renderer { get; }
}
