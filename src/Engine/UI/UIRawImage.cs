using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI.Graphics;
using Tarnvale.Engine.UI.Layout;

namespace Tarnvale.Engine.UI;

/// <summary>
/// Shows a texture (a render texture, a screen capture, a downloaded picture) stretched over the
/// rectangle, or the part of it <see cref="UvRect"/> names. Without a texture it draws nothing.
/// </summary>
public sealed class UIRawImage : UIGraphic, ILayoutElement
{
    private ITexture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    /// <summary>The texture shown; null shows nothing.</summary>
    public ITexture? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value)) return;
            texture = value;
            SetAllDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (image rows: (0, 0) is the top-left, 1 the full size).</summary>
    [SerializeField]
    public Rect UvRect
    {
        get => uvRect;
        set
        {
            if (uvRect == value) return;
            uvRect = value;
            SetVerticesDirty();
        }
    }

    public override ITexture? MainTexture => texture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (texture is null) return;
        Rect.SetSize(new System.Numerics.Vector2(texture.Width * uvRect.Width, texture.Height * uvRect.Height));
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;

    public float PreferredWidth => texture is null ? 0f : texture.Width * uvRect.Width;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => texture is null ? 0f : texture.Height * uvRect.Height;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        if (texture is null || !texture.IsAlive) return;
        mesh.AddRect(rect, uvRect, Color);
    }
}
