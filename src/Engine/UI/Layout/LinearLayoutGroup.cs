/*
 * Measures and arranges children one axis at a time, driven by LayoutRebuilder. The horizontal
 * calculation gathers the children and totals their widths, SetLayoutHorizontal places them from
 * those totals, and the vertical pair repeats this on the same child list, so the four calls must
 * run in that order. Calculate stores totals that parent groups and size fitters read through the
 * ILayoutElement properties and that Place later splits among the children. LateUpdate asks for a
 * rebuild when the group's size or active child count has changed. The two subclasses only choose
 * the stacking axis.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.UI.Layout;

/// <summary>
/// Places its active children in a row or a column, in sibling order, with padding and spacing.
/// With child control on an axis it also sizes them: each gets its preferred size, shrinking toward its
/// minimum when space is short and growing by its flexible share when there is more (force expand makes
/// every child flexible). It reports the sizes its children need, so a size fitter on it fits its content.
/// </summary>
public abstract class LinearLayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Filled by the horizontal calculation and reused by the three steps after it.
    /// </summary>
    private readonly List<UIRect> children = [];
    /// <summary>
    /// Totals by axis, X for widths and Y for heights; min and preferred include the padding,
    /// flexible is a plain weight.
    /// </summary>
    private Vector2 min;
    private Vector2 preferred;
    private Vector2 flexible;
    private Vector2 lastSize;
    /// <summary>
    /// No real count equals -1, so the first LateUpdate always asks for a layout.
    /// </summary>
    private int lastChildCount = -1;

    /// <summary>True for a column (children top to bottom), false for a row (left to right).</summary>
    protected abstract bool IsVertical { get; }

    [SerializeField]
    public Padding Padding { get; set; } = new();

    /// <summary>Space between neighbouring children.</summary>
    [SerializeField]
    public float Spacing { get; set; }

    /// <summary>Where children sit when they take less room than the group has.</summary>
    [SerializeField]
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    [SerializeField]
    public bool ChildControlWidth { get; set; } = true;

    [SerializeField]
    public bool ChildControlHeight { get; set; } = true;

    [SerializeField]
    public bool ChildForceExpandWidth { get; set; } = true;

    [SerializeField]
    public bool ChildForceExpandHeight { get; set; } = true;

    public float MinWidth => min.X;

    public float PreferredWidth => preferred.X;

    public float FlexibleWidth => flexible.X;

    public float MinHeight => min.Y;

    public float PreferredHeight => preferred.Y;

    public float FlexibleHeight => flexible.Y;

    /// <summary>
    /// Below a LayoutElement's default of 1, so a size set there overrides the computed one.
    /// </summary>
    public int LayoutPriority => 0;

    private UIRect Rect => SceneObject.Rect ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a UI object.");

    /// <summary>Asks for the group to be laid out again before the next draw.</summary>
    public void SetDirty()
    {
        if (!IsDestroyed && SceneObject.Rect is { } rect) UISystem.For(EngineHost.Current).Layout.MarkForRebuild(rect);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    /// <summary>Children added, removed, shown or hidden, or a resized group, lay out again.</summary>
    protected internal override void LateUpdate()
    {
        // Counts active children even if they ignore layout, so this can exceed the number of
        // gathered children.
        var count = 0;
        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveInHierarchy) count++;
        }

        var size = Rect.Size;
        if (count == lastChildCount && size == lastSize) return;
        lastChildCount = count;
        lastSize = size;
        SetDirty();
    }

    public void CalculateLayoutInputHorizontal()
    {
        Gather();
        Calculate(0);
    }

    public void CalculateLayoutInputVertical() => Calculate(1);

    public void SetLayoutHorizontal() => Place(0);

    public void SetLayoutVertical() => Place(1);

    private void Gather()
    {
        children.Clear();
        foreach (var child in SceneObject.Children)
        {
            if (child.ActiveInHierarchy && child.Rect is { } rect && !LayoutUtility.IgnoresLayout(rect)) children.Add(rect);
        }
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// With child control off, the child's current SizeDelta serves as both minimum and preferred
    /// size, so its slot cannot shrink below it.
    /// </summary>
    private (float Min, float Preferred, float Flexible) ChildSizes(UIRect child, int axis)
    {
        float lo, pref, flex;
        if (Controls(axis))
        {
            lo = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            lo = pref = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flex = 0f;
        }

        // Without child control this widens only the child's slot; the child keeps its own size
        // and is aligned inside it.
        if (Expands(axis)) flex = MathF.Max(flex, 1f);
        // Raising preferred to at least the minimum keeps the bounds in order for the clamp and
        // interpolation in Place.
        return (lo, MathF.Max(lo, pref), flex);
    }

    private void Calculate(int axis)
    {
        // True when this axis is the stacking one: axis 1 for a column, axis 0 for a row.
        var along = (axis == 1) == IsVertical;
        float totalMin = PaddingOn(axis), totalPreferred = PaddingOn(axis), totalFlexible = 0f;
        var first = true;
        foreach (var child in children)
        {
            var (lo, pref, flex) = ChildSizes(child, axis);
            if (along)
            {
                // Spacing goes only between children, so three children with a spacing of 10 add
                // 20.
                var gap = first ? 0f : Spacing;
                totalMin += lo + gap;
                totalPreferred += pref + gap;
                totalFlexible += flex;
            }
            else
            {
                // Across the stacking axis children do not add up; the one needing most room
                // decides.
                totalMin = MathF.Max(totalMin, lo + PaddingOn(axis));
                totalPreferred = MathF.Max(totalPreferred, pref + PaddingOn(axis));
                totalFlexible = MathF.Max(totalFlexible, flex);
            }

            first = false;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        Set(ref min, axis, totalMin);
        Set(ref preferred, axis, totalPreferred);
        Set(ref flexible, axis, totalFlexible);
    }

    private void Place(int axis)
    {
        var rect = Rect;
        var size = (axis == 0 ? rect.Size.X : rect.Size.Y) - PaddingOn(axis);
        var along = (axis == 1) == IsVertical;
        // Turns the anchor's number into 0, 0.5 or 1 by column (remainder) or row (quotient): 5
        // gives 1 across and 0.5 down.
        var alignment = axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

        // Across the stacking axis each child is placed on its own; with no flexible share,
        // minimum 20 and preferred 50, it takes 30 of 30 units but only 50 of 80.
        if (!along)
        {
            foreach (var child in children)
            {
                var (lo, pref, flex) = ChildSizes(child, axis);
                var space = Math.Clamp(size, lo, flex > 0f ? size : pref);
                var start = StartOffset(axis, space);
                if (Controls(axis))
                {
                    SetChild(child, axis, start, space);
                }
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChild(child, axis, start + (space - own) * alignment, own);
                }
            }

            return;
        }

        var totalMin = axis == 0 ? min.X : min.Y;
        var totalPreferred = axis == 0 ? preferred.X : preferred.Y;
        var totalFlexible = axis == 0 ? flexible.X : flexible.Y;
        float position = axis == 0 ? Padding.Left : Padding.Top;
        // The stored total includes padding while size does not, so padding is taken off before
        // comparing.
        var surplus = size - (totalPreferred - PaddingOn(axis));
        var flexibleMultiplier = 0f;
        var lerp = 1f;
        if (surplus > 0f)
        {
            // With nobody to take the surplus, the whole run of children is shifted by the
            // alignment instead.
            if (totalFlexible == 0f) position = StartOffset(axis, totalPreferred - PaddingOn(axis));
            else flexibleMultiplier = surplus / totalFlexible;
        }
        else if (totalMin != totalPreferred)
        {
            // Finds how far between minimum and preferred the children fit: totals of 100 and 200
            // without padding in 150 units give 0.5. Below the minimum it stays 0, so children
            // keep their minimums and overflow. The check above avoids dividing by zero when the
            // totals are equal.
            lerp = Math.Clamp((size - (totalMin - PaddingOn(axis))) / (totalPreferred - totalMin), 0f, 1f);
        }

        float at = position;
        foreach (var child in children)
        {
            var (lo, pref, flex) = ChildSizes(child, axis);
            // At 0.5 a child with minimum 20 and preferred 60 gets 40. With a surplus of 60 and
            // weights 1 and 2 the multiplier is 20, adding 20 and 40 to the preferred sizes.
            var childSize = float.Lerp(lo, pref, lerp) + flex * flexibleMultiplier;
            if (Controls(axis))
            {
                SetChild(child, axis, at, childSize);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChild(child, axis, at + (childSize - own) * alignment, own);
            }

            // Advances by the slot, not the child's own size, so uncontrolled children stay evenly
            // shared out.
            at += childSize + Spacing;
        }
    }

    private float StartOffset(int axis, float required)
    {
        var rect = Rect;
        var available = axis == 0 ? rect.Size.X : rect.Size.Y;
        // For 200 units with padding 10 on both sides and 100 required, the surplus is 80;
        // centred, the start is 10 + 40 = 50. A negative surplus moves the start back before the
        // padding edge unless the alignment is 0.
        var surplus = available - (required + PaddingOn(axis));
        var alignment = axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * alignment;
    }

    /// <summary>Places a child from the group's top-left corner: <paramref name="position"/> right (x) or down (y).</summary>
    private static void SetChild(UIRect child, int axis, float position, float size)
    {
        // Both anchors go to the top-left corner, so the offsets below are measured from there on
        // either axis.
        var anchor = new Vector2(0f, 1f);
        if (child.AnchorMin != anchor) child.AnchorMin = anchor;
        if (child.AnchorMax != anchor) child.AnchorMax = anchor;
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            sizeDelta.X = size;
            // The anchored position refers to the pivot, not the edge: a left edge at 10, size 40
            // and pivot 0.5 give 30.
            anchored.X = position + size * child.Pivot.X;
        }
        else
        {
            sizeDelta.Y = size;
            // Y grows upward, so moving down is negative, and the pivot's distance from the top is
            // 1 - Pivot.Y: 10 down, size 40 and pivot 0.5 give -30.
            anchored.Y = -position - size * (1f - child.Pivot.Y);
        }

        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}

/// <summary>Places its children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Places its children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}
