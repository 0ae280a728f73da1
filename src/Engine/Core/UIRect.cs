using System.Numerics;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Core;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors (fractions of the parent rectangle),
/// a pivot (a fraction of its own rectangle), an anchored position of the pivot from its anchor
/// reference point, and a size delta added to the anchored span.
/// </summary>
public sealed class UIRect : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Raised when the rectangle's size or placement may have changed (layout listens).</summary>
    public event Action<UIRect>? GeometryChanged;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>The size added to the span between the anchors (the plain size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            MarkDirty();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in this object's own space (the pivot at the origin).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The width and height of the rectangle.</summary>
    public Vector2 Size => ParentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rectangle in the parent's space.</summary>
    public Rect RectInParent
    {
        get
        {
            var local = LocalRect;
            var p = EffectiveLocalPosition;
            return new Rect(local.X + p.X, local.Y + p.Y, local.Width, local.Height);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (as a layout does).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize * (anchorMax - anchorMin);

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = LocalRect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The world-space bounds of the rectangle (x and y), for clipping and ray casts.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The local position; its x and y follow from the anchors, so setting them moves the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get => EffectiveLocalPosition;
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            RawLocalPosition = new Vector3(0, 0, value.Z);
        }
    }

    protected override Vector3 EffectiveLocalPosition
    {
        get
        {
            var reference = AnchorReference + anchoredPosition;
            return new Vector3(reference.X, reference.Y, RawLocalPosition.Z);
        }
    }

    protected override void OnGeometryChanged() => GeometryChanged?.Invoke(this);

    private Vector2 ParentSize => (OwnerOrNull?.Parent?.Transform as UIRect)?.Size ?? Vector2.Zero;

    /// <summary>The point in the parent's space the anchored position is measured from.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            if (OwnerOrNull?.Parent?.Transform is not UIRect parent) return Vector2.Zero;
            var parentRect = parent.LocalRect;
            var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
            return parentRect.Min + parentRect.Size * anchor;
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }
}
