using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Render;

/// <summary>
/// A picture cut from a texture (a whole image or one cell of an atlas): its pixel rectangle in the
/// texture (origin at the texture's top-left, y down, as image rows), the pivot it turns and scales
/// around (0..1 from its bottom-left), how many pixels make one world unit, and the border a sliced
/// image keeps unstretched (left, bottom, right, top in pixels).
/// </summary>
public sealed class Sprite : IDisposable
{
    public Sprite(string name, ITexture texture, Rect? pixelRect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        PixelRect = pixelRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }

    public ITexture Texture { get; }

    /// <summary>The picture's pixels in the texture, y down from the texture's top.</summary>
    public Rect PixelRect { get; }

    /// <summary>0..1 from the sprite's bottom-left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right and top border in pixels for sliced drawing.</summary>
    public Vector4 Border { get; }

    /// <summary>The picture's texture coordinates (image rows, 0..1).</summary>
    public Rect Uv => new(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height, PixelRect.Width / Texture.Width, PixelRect.Height / Texture.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(PixelRect.Width / PixelsPerUnit, PixelRect.Height / PixelsPerUnit);

    /// <summary>True when the sprite has a nine-slice border.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The size a UI image shows it at natively: its pixels at the reference 100 pixels per unit.</summary>
    public Vector2 NativeSize => PixelRect.Size * (100f / PixelsPerUnit);

    /// <summary>True for a sprite made from an image file of its own, which frees its texture with it.</summary>
    internal bool OwnsTexture { get; init; }

    /// <summary>Frees the texture when the sprite owns it; atlas sprites leave their shared texture alone.</summary>
    public void Dispose()
    {
        if (OwnsTexture) Texture.Dispose();
    }

    public override string ToString() => Name;
}
