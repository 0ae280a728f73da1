/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle, both in the
 * parent's space and in the world. The tests put a UI child under a parent of known size, set the
 * layout values and compare the resulting rectangle, its corners or its offsets with figures
 * worked out by hand. The child is attached without keeping its world position, so the layout
 * values alone decide where it lands.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Tests.Core;

public sealed class UIRectTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Parent: 200x100 with its pivot at the centre, so its rect runs from (-100,-50) to (100,50).</summary>
    public static TheoryData<string, float[], Rect> Layouts => new()
    {
        // anchorMin x,y, anchorMax x,y, pivot x,y, anchoredPosition x,y, sizeDelta x,y
        { "centred fixed size", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 40, 20], new Rect(-20, -10, 40, 20) },
        { "moved by the anchored position", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, -5, 40, 20], new Rect(-10, -15, 40, 20) },
        { "bottom-left anchor and pivot", [0, 0, 0, 0, 0, 0, 5, 5, 40, 20], new Rect(-95, -45, 40, 20) },
        { "top-right anchor, top-right pivot", [1, 1, 1, 1, 1, 1, 0, 0, 40, 20], new Rect(60, 30, 40, 20) },
        { "stretch to fill", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], new Rect(-100, -50, 200, 100) },
        { "stretch with a 10 margin", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20], new Rect(-90, -40, 180, 80) },
        { "horizontal stretch, pinned to the top", [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 30], new Rect(-100, 20, 200, 30) },
        { "stretch with the pivot off-centre", [0, 0, 1, 1, 0, 0, 0, 0, -20, -20], new Rect(-100, -50, 180, 80) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_place_the_rect_in_its_parent(string layout, float[] v, Rect expected)
    {
        var parent = new SceneObject("parent", ui: true).Rect!;
        parent.SizeDelta = new Vector2(200, 100);
        var child = new SceneObject("child", ui: true);
        child.SetParent(parent.SceneObject, worldPositionStays: false);
        var rect = child.Rect!;
        rect.AnchorMin = new Vector2(v[0], v[1]);
        rect.AnchorMax = new Vector2(v[2], v[3]);
        rect.Pivot = new Vector2(v[4], v[5]);
        rect.AnchoredPosition = new Vector2(v[6], v[7]);
        rect.SizeDelta = new Vector2(v[8], v[9]);

        AssertRect(expected, rect.RectInParent, layout);
        // The parent is an unscaled root with its pivot at the origin, so parent space and world
        // space coincide and one expected value serves both.
        AssertRect(expected, rect.WorldRect, layout + " (world)");

        // Offsets describe the same rect relative to the anchors; writing them back changes nothing.
        var (min, max) = (rect.OffsetMin, rect.OffsetMax);
        // Setting one offset must leave the opposite edge alone; otherwise writing the pair back
        // one after the other would move or resize the rect.
        rect.OffsetMin = min;
        rect.OffsetMax = max;
        AssertRect(expected, rect.RectInParent, layout + " (offsets)");
    }

    [Fact]
    public void Children_follow_a_parent_that_resizes_and_moves()
    {
        var parent = new SceneObject("parent", ui: true).Rect!;
        parent.SizeDelta = new Vector2(200, 100);
        var child = new SceneObject("child", ui: true);
        child.SetParent(parent.SceneObject, worldPositionStays: false);
        child.Rect!.AnchorMin = Vector2.Zero;
        child.Rect.AnchorMax = Vector2.One;
        child.Rect.SizeDelta = Vector2.Zero;

        // The child is not touched after this point, so its rect must be derived from the parent's
        // current values. At half scale, 400x300 becomes 200x150, and centred on (1000,0) it
        // starts at (900,-75).
        parent.SizeDelta = new Vector2(400, 300);
        parent.AnchoredPosition = new Vector2(1000, 0);
        parent.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new Rect(900, -75, 200, 150), child.Rect.WorldRect, "scaled and moved parent");
        // The corner order is fixed: bottom-left, top-left, top-right, bottom-right. Callers that
        // index into the array depend on it.
        var corners = child.Rect.GetWorldCorners();
        Assert.Equal(new Vector3(900, -75, 0), corners[0]);
        Assert.Equal(new Vector3(900, 75, 0), corners[1]);
        Assert.Equal(new Vector3(1100, 75, 0), corners[2]);
        Assert.Equal(new Vector3(1100, -75, 0), corners[3]);
    }

    [Fact]
    public void Offsets_set_the_edges_of_a_stretched_rect()
    {
        var parent = new SceneObject("parent", ui: true).Rect!;
        parent.SizeDelta = new Vector2(200, 100);
        var child = new SceneObject("child", ui: true);
        child.SetParent(parent.SceneObject, worldPositionStays: false);
        var rect = child.Rect!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Offsets are measured from the matching anchor corner, with positive values pointing
        // right and up. The minimum becomes (-100+10, -50+20) = (-90,-30) and the maximum (100-30,
        // 50-5) = (70,45), which leaves a size of 160x75.
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -5);
        AssertRect(new Rect(-90, -30, 160, 75), rect.RectInParent, "edges");
    }

    [Fact]
    public void A_plain_object_becomes_a_ui_object_keeping_its_place()
    {
        var o = new SceneObject("plain");
        o.Transform.LocalPosition = new Vector3(3, 4, 5);
        var rect = o.AddComponent<UIRect>();
        // An object has one transform, so adding a UIRect replaces the plain one instead of
        // standing beside it. References to the old transform taken earlier are no longer what the
        // object returns.
        Assert.Same(rect, o.Transform);
        // X and Y carry over as the anchored position, while Z, which has no place in the 2D
        // layout, stays in the local position.
        Assert.Equal(new Vector2(3, 4), rect.AnchoredPosition);
        Assert.Equal(5, rect.LocalPosition.Z);
    }

    /// <summary>
    /// Each component may differ by just under 0.001, which absorbs float rounding from the anchor
    /// arithmetic, and the text names the layout that failed.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, string what) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
                    && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"{what}: expected {expected}, got {actual}");
}
