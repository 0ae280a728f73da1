using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Shell.Tests.UI;

/// <summary>An outer page with an inner list, dragged with a real pointer through the event system.</summary>
public sealed class NestedScrollTests : IDisposable
{
    // Outer content's local y at rest is 250 (the top of a 500-high view); the hand-over comes 300 units later.
    private const float OuterCritical = 550f;

    // Inner content's local y at rest: the top of a 300-high view.
    private const float InnerCritical = 150f;

    private readonly UIScripts ui = new();
    private readonly ScrollView outer;
    private readonly ScrollView inner;
    private readonly OuterScrollRect outerRect;
    private readonly InnerScrollRect innerRect;

    public NestedScrollTests()
    {
        // Built inactive, so that the components' set-up runs on activation with the layout's fields filled.
        var outerObject = UIScripts.Rect("Page", ui.Root, Vector2.Zero, new Vector2(300, 500));
        outerObject.SetActive(false);
        outerObject.AddComponent<UIImage>();
        var outerContent = ContentUnder(outerObject, 1500);
        var innerObject = UIScripts.Rect("List", outerContent, new Vector2(0, 550), new Vector2(300, 300));
        innerObject.AddComponent<UIImage>();
        var innerContent = ContentUnder(innerObject, 1000);

        outer = View(outerObject, outerContent);
        inner = View(innerObject, innerContent);
        innerRect = innerObject.AddComponent<InnerScrollRect>();
        innerRect.outerScrollRect = outer;
        innerRect.outerCritical = OuterCritical;
        innerRect.innerCritical = InnerCritical;
        outerRect = outerObject.AddComponent<OuterScrollRect>();
        outerRect.innerScrollRect = inner;
        outerRect.outerCritical = OuterCritical;
        outerRect.innerCritical = InnerCritical;
        outerObject.SetActive(true);
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    private float OuterY => outer.Content!.LocalPosition.Y;

    private float InnerY => inner.Content!.LocalPosition.Y;

    private static SceneObject ContentUnder(SceneObject view, float height)
    {
        var viewport = new SceneObject("View", ui: true);
        viewport.SetParent(view, false);
        viewport.Rect!.AnchorMin = Vector2.Zero;
        viewport.Rect.AnchorMax = Vector2.One;
        viewport.Rect.SizeDelta = Vector2.Zero;
        var content = new SceneObject("Content", ui: true);
        content.SetParent(viewport, false);
        var rect = content.Rect!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        return content;
    }

    private static ScrollView View(SceneObject view, SceneObject content)
    {
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = view.FindChild("View")!.Rect;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        return scroll;
    }

    /// <summary>Moves the held pointer by <paramref name="dy"/> in steps of 10 pixels, a frame each.</summary>
    private void Move(float dy)
    {
        var steps = (int)MathF.Abs(dy / 10f);
        for (var i = 0; i < steps; i++)
        {
            ui.Input.MousePosition += new Vector2(0, MathF.Sign(dy) * 10f);
            ui.Step();
        }
    }

    /// <summary>Presses at <paramref name="y"/> from the screen centre: the list's lower part, at rest and once the page is pinned.</summary>
    private void Press(float y = 60)
    {
        ui.Input.PressMouse(ui.Screen(0, y));
        ui.Step();
    }

    [Fact]
    public void At_rest_the_outer_view_scrolls_and_the_inner_view_and_component_are_off()
    {
        Assert.False(inner.Enabled);
        Assert.False(innerRect.Enabled);
        Assert.True(outer.Vertical);
        Assert.Equal(250f, OuterY);
        Assert.Equal(InnerCritical, InnerY);
    }

    [Fact]
    public void One_drag_carries_the_outer_page_to_its_threshold_then_the_inner_list_and_back_without_lifting()
    {
        Press();
        Move(250);
        Assert.InRange(OuterY, 250f + 200f, OuterCritical);
        Assert.Equal(InnerCritical, InnerY);

        Move(200);
        Assert.Equal(OuterCritical, OuterY);
        Assert.False(outer.Vertical);
        Assert.True(inner.Enabled && inner.Vertical && inner.IsDragging);
        Assert.InRange(InnerY, InnerCritical + 100f, InnerCritical + 200f);

        // Back down: the list returns to its top, is pinned there, and the page follows the finger again.
        Move(-400);
        Assert.Equal(InnerCritical, InnerY);
        Assert.True(outer.Vertical);
        Assert.False(inner.Vertical);
        Assert.True(OuterY < OuterCritical - 100f, $"the page should move down with the finger, at {OuterY}");

        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.False(inner.Enabled);
        Assert.False(innerRect.Enabled);
    }

    [Fact]
    public void Released_past_the_threshold_the_list_stays_live_and_a_new_drag_on_it_hands_back_to_the_page()
    {
        Press();
        Move(450);
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.True(inner.Enabled);
        Assert.True(innerRect.Enabled);
        Assert.Equal(OuterCritical, OuterY);

        // A second drag lands on the list itself: down past its top, the same drag moves the page.
        var innerBefore = InnerY;
        Assert.True(innerBefore > InnerCritical + 50f);
        Press(y: 220);
        Move(-(innerBefore - InnerCritical) - 60f);
        Assert.Equal(InnerCritical, InnerY);
        Assert.True(outer.Vertical);
        Assert.True(outer.IsDragging);
        Move(-100);
        Assert.True(OuterY < OuterCritical - 50f, $"the page should follow the finger, at {OuterY}");

        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.False(innerRect.Enabled);
        Assert.False(inner.Enabled);
    }

    [Fact]
    public void Crossing_the_threshold_with_no_drag_received_enables_the_inner_component_instead_of_dragging()
    {
        outer.Content!.AnchoredPosition = new Vector2(0, 320);
        ui.Step();
        Assert.Equal(OuterCritical, OuterY);
        Assert.True(inner.Enabled);
        Assert.True(innerRect.Enabled);
        Assert.False(inner.IsDragging);
    }
}
