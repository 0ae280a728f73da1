namespace Tarnvale.Engine.Render.Headless;

/// <summary>A texture of the recording backend: it has a name and a size and keeps its pixels when made from pixels.</summary>
public sealed class RecordedTexture(string name, int width, int height, byte[]? pixels = null) : IRenderTarget
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public bool IsAlive { get; private set; } = true;

    public bool HasDepth { get; init; }

    /// <summary>The RGBA8 pixels for textures made from pixels, kept current by updates; null for loaded images.</summary>
    public byte[]? Pixels { get; } = pixels;

    public void Dispose() => IsAlive = false;

    public override string ToString() => $"{Name} {Width}x{Height}";
}
