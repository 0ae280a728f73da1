namespace Tarnvale.Engine.Render;

/// <summary>
/// A texture owned by a render backend. Texture coordinates follow image rows: (0, 0) is the image's
/// top-left corner and v grows downward, for loaded images and render textures alike.
/// </summary>
public interface ITexture : IDisposable
{
    /// <summary>Name for logs and draw recordings (the asset path, "glyphs:DejaVu Sans/2" …).</summary>
    string Name { get; }

    /// <summary>Width in pixels.</summary>
    int Width { get; }

    /// <summary>Height in pixels.</summary>
    int Height { get; }

    /// <summary>How the texture is sampled between texels.</summary>
    TextureFilter Filter { get; set; }

    /// <summary>False once disposed; drawing a disposed texture draws nothing and logs once.</summary>
    bool IsAlive { get; }
}
