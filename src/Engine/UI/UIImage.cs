/*
 * Turns a sprite and a few fill settings into the mesh a canvas draws, and tells the layout how
 * large the picture wants to be. Setters store a value only when it differs and then mark both
 * mesh and layout dirty, so the next GetMesh call of the base class clears the mesh and runs
 * OnPopulateMesh. That picks one of three paths by image type: a single quad, up to nine quads cut
 * along the sprite's border, or a partial fill that is either a cropped quad or a fan of
 * triangles. The override sprite, while set, replaces the normal one in drawing and layout alike.
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI.Graphics;
using Tarnvale.Engine.UI.Layout;

namespace Tarnvale.Engine.UI;

/// <summary>
/// Shows a sprite: stretched (simple, optionally keeping its aspect), sliced by its border (corners
/// kept), or filled to <see cref="FillAmount"/> horizontally, vertically or radially. Reports the
/// sprite's size as its preferred size; without a sprite it draws a plain rectangle of its colour.
/// </summary>
public sealed class UIImage : UIGraphic, ILayoutElement
{
    private Sprite? sprite;
    private Sprite? overrideSprite;
    private ImageType type;
    private bool preserveAspect;
    private bool fillCenter = true;
    private FillMethod fillMethod = FillMethod.Radial360;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    private int fillOrigin;

    /// <summary>The sprite shown (unless <see cref="OverrideSprite"/> is set).</summary>
    [SerializeField]
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            // Compared by reference, so changes made inside the same sprite object do not trigger
            // a rebuild. A new sprite dirties the layout as well as the mesh, because the
            // preferred and minimum sizes come from it.
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>A sprite shown instead of <see cref="Sprite"/> for now (button sprite swaps set it).</summary>
    public Sprite? OverrideSprite
    {
        get => overrideSprite;
        set
        {
            if (ReferenceEquals(overrideSprite, value)) return;
            overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite actually drawn.</summary>
    public Sprite? ActiveSprite => overrideSprite ?? sprite;

    [SerializeField]
    public ImageType Type
    {
        get => type;
        set => Set(ref type, value);
    }

    /// <summary>Simple and filled images keep the sprite's aspect, centred in the rectangle.</summary>
    [SerializeField]
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Set(ref preserveAspect, value);
    }

    /// <summary>Whether a sliced image draws its centre piece.</summary>
    [SerializeField]
    public bool FillCenter
    {
        get => fillCenter;
        set => Set(ref fillCenter, value);
    }

    /// <summary>
    /// Changing the method keeps FillOrigin as it is, though the same number can then mean another
    /// side: 1 is the right for horizontal fills but the top for vertical ones.
    /// </summary>
    [SerializeField]
    public FillMethod FillMethod
    {
        get => fillMethod;
        set => Set(ref fillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    [SerializeField]
    public float FillAmount
    {
        get => fillAmount;
        // NaN would pass through Math.Clamp and also slip past the "nothing to draw" test in
        // Filled, so it becomes 0 first. 1.5 is stored as 1.
        set => Set(ref fillAmount, Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));
    }

    /// <summary>Radial fills turn clockwise (else counter-clockwise).</summary>
    [SerializeField]
    public bool FillClockwise
    {
        get => fillClockwise;
        set => Set(ref fillClockwise, value);
    }

    /// <summary>
    /// Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: 0
    /// bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial 180 and 360: 0 bottom, 1 left
    /// (radial 360: right), 2 top, 3 right (radial 360: left).
    /// </summary>
    [SerializeField]
    public int FillOrigin
    {
        get => fillOrigin;
        // Horizontal and vertical fills only test for 1, so 2 and 3 act like 0 there.
        set => Set(ref fillOrigin, Math.Clamp(value, 0, 3));
    }

    public override ITexture? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        // Without a sprite there is no native size, and the rectangle keeps its own.
        if (ActiveSprite is not { } s) return;
        Rect.SetSize(s.NativeSize);
        SetAllDirty();
    }

    /// <summary>
    /// Nothing to prepare: the layout properties below work out their values from the current
    /// sprite whenever they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// The left and right borders in canvas units, the narrowest width at which Sliced need not
    /// shrink them. Borders of 10 and 10 pixels at 50 pixels per unit give 20 * (100 / 50) = 40.
    /// </summary>
    public float MinWidth => type == ImageType.Sliced && ActiveSprite is { } s ? (s.Border.X + s.Border.Z) * (100f / s.PixelsPerUnit) : 0f;

    public float PreferredWidth => ActiveSprite?.NativeSize.X ?? 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => type == ImageType.Sliced && ActiveSprite is { } s ? (s.Border.Y + s.Border.W) * (100f / s.PixelsPerUnit) : 0f;

    public float PreferredHeight => ActiveSprite?.NativeSize.Y ?? 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>
    /// Bakes Color into the vertices but not Tint, which the renderer multiplies in at draw time,
    /// so a fade needs no rebuild. A sliced image with no sprite or no border falls to the default
    /// case and becomes one quad.
    /// </summary>
    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        var s = ActiveSprite;
        var uv = s?.Uv ?? new Rect(0, 0, 1, 1);
        var c = Color;
        switch (type)
        {
            case ImageType.Sliced when s is { HasBorder: true }:
                Sliced(mesh, rect, s, c);
                break;
            case ImageType.Filled:
                Filled(mesh, Fit(rect, s), uv, c);
                break;
            default:
                mesh.AddRect(Fit(rect, s), uv, c);
                break;
        }
    }

    private Rect Fit(Rect rect, Sprite? s)
    {
        // The size checks also keep the divisions below away from zero.
        if (!preserveAspect || s is null || type == ImageType.Sliced || rect.Width <= 0 || rect.Height <= 0) return rect;
        var aspect = s.PixelRect.Width / s.PixelRect.Height;
        // The rectangle is wider than the picture, so height limits the size and the pivot shares
        // out the spare width. In a 200 by 100 rectangle a square sprite is 100 wide, shifted by
        // 50 at pivot 0.5 and by 0 at pivot 0.
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * Rect.Pivot.X, rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * Rect.Pivot.Y, rect.Width, h);
    }

    private void Sliced(UIMesh mesh, Rect rect, Sprite s, Color c)
    {
        var unit = 100f / s.PixelsPerUnit;
        // Border order is left, bottom, right, top (X, Y, Z, W). This scaled copy places the cuts
        // in the rectangle, while the texture cuts below use the unscaled pixels.
        var b = s.Border * unit;
        // Borders larger than the rectangle shrink in proportion so the corners never overlap.
        var sx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [rect.XMin, rect.XMin + b.X * sx, rect.XMax - b.Z * sx, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b.Y * sy, rect.YMax - b.W * sy, rect.YMax];
        var t = s.Texture;
        var p = s.PixelRect;
        Span<float> us = [p.XMin / t.Width, (p.XMin + s.Border.X) / t.Width, (p.XMax - s.Border.Z) / t.Width, p.XMax / t.Width];
        // Image rows run downward: the bottom of the picture is its largest v.
        Span<float> vs = [p.YMax / t.Height, (p.YMax - s.Border.Y) / t.Height, (p.YMin + s.Border.W) / t.Height, p.YMin / t.Height];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter) continue;
                // Drops empty strips, such as a side without a border or a middle squeezed out:
                // borders of 30 and 30 in a width of 40 scale to 20 each and leave no middle
                // column.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                // vs falls as y rises, so vs[y + 1] is the smaller value and the texture rectangle
                // gets a positive height.
                mesh.AddRect(RectMathBetween(xs[x], ys[y], xs[x + 1], ys[y + 1]), RectMathBetween(us[x], vs[y + 1], us[x + 1], vs[y]), c);
            }
        }
    }

    private void Filled(UIMesh mesh, Rect rect, Rect uv, Color c)
    {
        if (fillAmount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rectangle and texture are cut by the same fraction, so the picture is uncovered
                // rather than squeezed: 0.25 of a 200 wide image is a 50 wide quad showing a
                // quarter of the sprite.
                var w = rect.Width * fillAmount;
                var uw = uv.Width * fillAmount;
                var fromRight = fillOrigin == 1;
                mesh.AddRect(new Rect(fromRight ? rect.XMax - w : rect.X, rect.Y, w, rect.Height), new Rect(fromRight ? uv.XMax - uw : uv.X, uv.Y, uw, uv.Height), c);
                return;
            }

            case FillMethod.Vertical:
            {
                var h = rect.Height * fillAmount;
                var vh = uv.Height * fillAmount;
                var fromTop = fillOrigin == 1;
                // v runs downward: the bottom of the rectangle is the bottom of the picture (largest v).
                mesh.AddRect(new Rect(rect.X, fromTop ? rect.YMax - h : rect.Y, rect.Width, h), new Rect(uv.X, fromTop ? uv.Y : uv.YMax - vh, uv.Width, vh), c);
                return;
            }

            default:
                Radial(mesh, rect, uv, c);
                return;
        }
    }

    /// <summary>
    /// Builds a fan around a centre: angles are in degrees, counter-clockwise from the right. With
    /// Radial360, origin 0, clockwise and amount 0.5 on a square, start is 270 and sweep 180; the
    /// left corners lie at offsets 45 and 135, so three triangles cover the left half.
    /// </summary>
    private void Radial(UIMesh mesh, Rect rect, Rect uv, Color c)
    {
        if (fillAmount >= 1f && fillMethod == FillMethod.Radial360)
        {
            mesh.AddRect(rect, uv, c);
            return;
        }

        Vector2 center;
        float range, regionStart;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                range = 90f;
                (center, regionStart) = fillOrigin switch
                {
                    1 => (new Vector2(rect.XMin, rect.YMax), 270f),
                    2 => (new Vector2(rect.XMax, rect.YMax), 180f),
                    3 => (new Vector2(rect.XMax, rect.YMin), 90f),
                    _ => (new Vector2(rect.XMin, rect.YMin), 0f),
                };
                break;
            case FillMethod.Radial180:
                range = 180f;
                (center, regionStart) = fillOrigin switch
                {
                    1 => (new Vector2(rect.XMin, rect.Center.Y), 270f),
                    2 => (new Vector2(rect.Center.X, rect.YMax), 180f),
                    3 => (new Vector2(rect.XMax, rect.Center.Y), 90f),
                    _ => (new Vector2(rect.Center.X, rect.YMin), 0f),
                };
                break;
            default:
                range = 360f;
                center = rect.Center;
                regionStart = fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                break;
        }

        // Counter-clockwise sweeps start at the region's first angle; clockwise ones at its last (a full circle starts at the origin either way).
        var sign = fillClockwise ? -1f : 1f;
        var start = range >= 360f ? regionStart : (fillClockwise ? regionStart + range : regionStart);
        var sweep = range * fillAmount;

        // Six slots are enough: the start, at most four corners and the end of the sweep.
        Span<float> offsets = stackalloc float[6];
        var n = 0;
        offsets[n++] = 0f;
        Span<Vector2> corners = [new(rect.XMin, rect.YMin), new(rect.XMax, rect.YMin), new(rect.XMax, rect.YMax), new(rect.XMin, rect.YMax)];
        foreach (var corner in corners)
        {
            var d = corner - center;
            // For 90 degree fills one corner is the centre itself and has no direction.
            if (d.LengthSquared() < 1e-6f) continue;
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            var offset = Wrap((angle - start) * sign);
            // The fan must bend at each corner it passes, or it would cut that corner off. The
            // margins leave out corners lying on the start or end ray, which would add slivers
            // with no area.
            if (offset > 1e-3f && offset < sweep - 1e-3f) offsets[n++] = offset;
        }

        // Puts the corners in sweep order; the leading 0 stays put, and the sweep added next is
        // larger than all of them.
        offsets[1..n].Sort();
        offsets[n++] = sweep;

        var previous = Edge(center, start, rect);
        for (var i = 1; i < n; i++)
        {
            var next = Edge(center, start + sign * offsets[i], rect);
            var a = previous;
            var b = next;
            // Keep triangles counter-clockwise so back-face culling never drops them.
            if ((a.X - center.X) * (b.Y - center.Y) - (a.Y - center.Y) * (b.X - center.X) < 0f) (a, b) = (b, a);
            mesh.AddTriangle(Vertex(center, rect, uv, c), Vertex(a, rect, uv, c), Vertex(b, rect, uv, c));
            // Carries on from next rather than b, since the swap above may have exchanged the two.
            previous = next;
        }
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>Where a ray from <paramref name="center"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Edge(Vector2 center, float degrees, Rect rect)
    {
        var radians = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        // Rounding leaves a tiny sine at 180 degrees. With the centre on the bottom edge, that
        // would make the distance to the edge 0 and collapse the point onto the centre.
        if (MathF.Abs(dir.X) < 1e-6f) dir.X = 0f;
        if (MathF.Abs(dir.Y) < 1e-6f) dir.Y = 0f;
        var tx = dir.X > 0 ? (rect.XMax - center.X) / dir.X : dir.X < 0 ? (rect.XMin - center.X) / dir.X : float.PositiveInfinity;
        var ty = dir.Y > 0 ? (rect.YMax - center.Y) / dir.Y : dir.Y < 0 ? (rect.YMin - center.Y) / dir.Y : float.PositiveInfinity;
        var t = MathF.Min(tx, ty);
        if (!float.IsFinite(t)) t = 0f;
        var p = center + dir * t;
        return new Vector2(Math.Clamp(p.X, rect.XMin, rect.XMax), Math.Clamp(p.Y, rect.YMin, rect.YMax));
    }

    private static UIVertex Vertex(Vector2 p, Rect rect, Rect uv, Color c)
    {
        // Maps by position within the whole rectangle, so a partial fan shows its part of the
        // picture undistorted. v is measured from the top because image rows run downward; a side
        // of zero length uses the first texture edge.
        var u = rect.Width > 0 ? uv.X + (p.X - rect.X) / rect.Width * uv.Width : uv.X;
        var v = rect.Height > 0 ? uv.Y + (rect.YMax - p.Y) / rect.Height * uv.Height : uv.Y;
        return new UIVertex(p, new Vector2(u, v), c);
    }

    private static Rect RectMathBetween(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    private void Set<T>(ref T field, T value)
    {
        // An equal value returns early, so assigning the same setting every frame costs no mesh or
        // layout rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetAllDirty();
    }
}
