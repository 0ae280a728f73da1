using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render.Headless;

/// <summary>
/// The headless host's backend: draws nothing and records every pass and draw, so tests can assert
/// what a frame shows, in which order, with which textures, clip rectangles and parameter values.
/// It keeps the frame being drawn and the last finished one.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<RecordedDraw> passDraws = [];
    private RecordedFrame? current;
    private RenderPass? pass;
    private int frameIndex;
    private int order;
    private Color screenColor = Color.Black;

    /// <summary>A backend whose screen is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public RecordingRenderBackend(int width = 720, int height = 1280)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        WhiteTexture = new RecordedTexture("white", 1, 1, [255, 255, 255, 255]);
    }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public ITexture WhiteTexture { get; }

    /// <summary>The last frame that ended (by the next <see cref="BeginFrame"/> or <see cref="EndFrame"/>).</summary>
    public RecordedFrame? LastFrame { get; private set; }

    /// <summary>The frame being drawn, or null between frames.</summary>
    public RecordedFrame? CurrentFrame => current;

    /// <summary>Frames begun since the backend was made.</summary>
    public int FrameCount => frameIndex;

    /// <summary>Textures created or loaded, by name, for asserting what exists.</summary>
    public List<RecordedTexture> Textures { get; } = [];

    /// <summary>Render targets the screen was copied into, in order.</summary>
    public List<IRenderTarget> ScreenCopies { get; } = [];

    /// <summary>Changes the simulated screen size, as a window resize would.</summary>
    public void Resize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public ITexture LoadTexture(string name, ReadOnlySpan<byte> encodedImage)
    {
        var header = ImageHeader.Read(name, encodedImage);
        var texture = new RecordedTexture(name, header.Width, header.Height);
        Textures.Add(texture);
        return texture;
    }

    public ITexture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' of {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        var texture = new RecordedTexture(name, width, height, rgba.ToArray());
        Textures.Add(texture);
        return texture;
    }

    public void UpdateTexture(ITexture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (texture is not RecordedTexture { Pixels: { } pixels } recorded) throw new ArgumentException($"Texture '{texture.Name}' was not made from pixels by this backend.", nameof(texture));
        if (x < 0 || y < 0 || x + width > recorded.Width || y + height > recorded.Height) throw new ArgumentOutOfRangeException(nameof(x), $"Region {x},{y} {width}x{height} is outside '{texture.Name}'.");
        for (var row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(pixels.AsSpan(((y + row) * recorded.Width + x) * 4));
    }

    public IRenderTarget CreateRenderTarget(string name, int width, int height, bool depth)
    {
        var target = new RecordedTexture(name, width, height) { HasDepth = depth };
        Textures.Add(target);
        return target;
    }

    public void BeginFrame()
    {
        EndFrame();
        current = new RecordedFrame(frameIndex++);
        order = 0;
    }

    /// <summary>Closes the current frame so it becomes <see cref="LastFrame"/>.</summary>
    public void EndFrame()
    {
        if (pass is not null) EndPass();
        if (current is null) return;
        LastFrame = current;
        current = null;
    }

    public void BeginPass(in RenderPass renderPass)
    {
        if (current is null) throw new InvalidOperationException("BeginPass outside a frame: call BeginFrame first.");
        if (pass is not null) throw new InvalidOperationException($"Pass '{pass.Value.Name}' is still open; end it before beginning '{renderPass.Name}'.");
        pass = renderPass;
        if (renderPass.Target is null && renderPass.Clear == ClearFlags.SolidColor) screenColor = renderPass.ClearColor;
    }

    public void Draw(in DrawState state, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (pass is null) throw new InvalidOperationException("Draw outside a pass: call BeginPass first.");
        passDraws.Add(new RecordedDraw(order++, pass.Value.Name, state.Texture, state.Material, state.Material.Shader.Name, EffectiveParameters(state), state.Clip, vertices.ToArray(), indices.ToArray()));
    }

    public void EndPass()
    {
        if (pass is null) throw new InvalidOperationException("EndPass without an open pass.");
        current?.Add(new RecordedPass(pass.Value, passDraws.ToArray()));
        passDraws.Clear();
        pass = null;
    }

    /// <summary>An image of the screen's clear colour: the recording backend rasterises nothing.</summary>
    public PixelImage CaptureScreen() => PixelImage.Filled(ScreenWidth, ScreenHeight, screenColor.ToColor32());

    public void CopyScreenTo(IRenderTarget target) => ScreenCopies.Add(target);

    public void Dispose() => EndFrame();

    private static Dictionary<string, ShaderValue> EffectiveParameters(in DrawState state)
    {
        var result = new Dictionary<string, ShaderValue>(StringComparer.Ordinal);
        foreach (var (name, property) in state.Material.Shader.Properties) result[name] = property.Default;
        foreach (var (name, value) in state.Material.Values) result[name] = value;
        if (state.Properties is not null)
        {
            foreach (var (name, value) in state.Properties.Values) result[name] = value;
        }

        return result;
    }
}
