using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.UI.Graphics;

/// <summary>
/// A picture cut from a texture (a whole image, or one entry of an atlas): its rectangle in the
/// texture's pixels (x right, y down from the top-left, as images are stored), the border that stays
/// unstretched when sliced (left, bottom, right, top, in pixels), its pivot (0..1 of its rectangle)
/// and how many of its pixels make one UI unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, ITexture texture, Rect? rect = null, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        if (r.Width <= 0 || r.Height <= 0) throw new ArgumentException($"Sprite '{name}' has an empty rectangle {r}.", nameof(rect));
        if (r.XMin < 0 || r.YMin < 0 || r.XMax > texture.Width || r.YMax > texture.Height)
            throw new ArgumentException($"Sprite '{name}' rectangle {r} lies outside its texture '{texture.Name}' of {texture.Width}x{texture.Height}.", nameof(rect));
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > r.Width || border.Y + border.W > r.Height)
            throw new ArgumentException($"Sprite '{name}' border {border} does not fit its {r.Width}x{r.Height} rectangle.", nameof(border));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        Name = name;
        Texture = texture;
        Rect = r;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public ITexture Texture { get; }

    /// <summary>The picture's pixels in the texture (y down from the top).</summary>
    public Rect Rect { get; }

    /// <summary>Unstretched edges in pixels: left (x), bottom (y), right (z), top (w).</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>True when some border is set, so slicing keeps edges.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The picture's texture coordinates (image rows, 0..1).</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The size in UI units: its pixels at the default 100 pixels per unit.</summary>
    public Vector2 NativeSize => Rect.Size * (100f / PixelsPerUnit);

    public override string ToString() => $"{Name} ({Texture.Name} {Rect})";
}
