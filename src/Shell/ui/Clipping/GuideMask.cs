/*
 * Frames a movable target with four panels. Awake looks the children up once by name, and Update
 * derives the panel sizes from the target's current size, scale and position, so a moved target is
 * followed on the next update.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;

/// <summary>
/// Sizes four dark panels ("Left", "Right", "Top", "Bottom") around its child "Target" every frame,
/// leaving a hole of the target's size at the target's place, for tutorials.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class GuideMask : Behaviour
{
    public UIRect? rect;
    public UIRect? left;
    public UIRect? right;
    public UIRect? top;
    public UIRect? bottom;
    public UIRect? target;

    protected override void Awake()
    {
        rect = SceneObject.Rect;
        left = Child("Left");
        right = Child("Right");
        top = Child("Top");
        bottom = Child("Bottom");
        target = Child("Target");
    }

    protected override void Update()
    {
        // One missing child stops the whole layout, leaving the panels as they were.
        if (rect is null || left is null || right is null || top is null || bottom is null || target is null) return;
        var targetSize = target.Size;
        var scale = target.LocalScale;
        var at = target.LocalPosition;
        var own = rect.Size;
        // Side widths for a centred target; its offset then shifts width between the sides. With
        // widths 720 and 100, scale 1 and at.X 60, hw is 310, left 370, right 250.
        var hw = own.X / 2f - targetSize.X * scale.X / 2f;
        var hh = own.Y / 2f - targetSize.Y * scale.Y / 2f;
        var sideHeight = left.Size.Y;
        left.SetSize(new Vector2(hw + at.X, sideHeight));
        right.SetSize(new Vector2(hw - at.X, sideHeight));
        // Only X follows the target; vertical offset goes into the heights.
        top.AnchoredPosition = new Vector2(target.AnchoredPosition.X, 0f);
        top.SetSize(new Vector2(targetSize.X, hh - at.Y));
        bottom.AnchoredPosition = new Vector2(target.AnchoredPosition.X, 0f);
        bottom.SetSize(new Vector2(targetSize.X, hh + at.Y));
    }

    private UIRect? Child(string name) => SceneObject.FindChild(name)?.Rect;
}
