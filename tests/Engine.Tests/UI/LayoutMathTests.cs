/*
 * Checks the arithmetic that turns anchors, pivots and offsets into rects, the sizes that text and
 * images report to layout, and the scale a canvas takes from its screen. LayoutMathTests shares
 * one fixture per test, while CanvasScalerTests creates a fixture for each screen size. Properties
 * are set first, then the UI is refreshed, rebuilt or stepped, and then rects are read.
 * Parent-space rects have their origin at the parent's pivot, while world rects are in screen
 * pixels with (0, 0) at the bottom-left corner.
 */
using Tarnvale.Engine.Render;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Layout;

namespace Tarnvale.Engine.Tests.UI;

public sealed class LayoutMathTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>Parent 400×200 with its pivot in the middle; the child's rect in the parent's space.</summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        { "centred fixed size", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new Rect(-50, -25, 100, 50) },
        { "pivot bottom-left", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { "anchored top-left, pivot top-left", new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(100, 50), new Rect(-195, 45, 100, 50) },
        { "stretched full", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0), new Rect(-200, -100, 400, 200) },
        { "stretched with inset", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -10), new Rect(-190, -95, 380, 190) },
        { "stretched horizontally, bottom", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(0, 30), new Rect(-200, -90, 400, 30) },
        { "anchor right edge, pivot right", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-10, 0), new(50, 50), new Rect(140, -25, 50, 50) },
        { "half-width anchors", new(0, 0), new(0.5f, 1), new(0, 0), new(0, 0), new(0, 0), new Rect(-200, -100, 200, 200) },
    };

    /// <summary>
    /// Size is the anchor span plus the size delta, and the position moves the pivot away from its
    /// anchor point. For "stretched with inset" the span is 400×200, so the size is 380×190,
    /// centred at zero. For "anchor right edge, pivot right" the anchor is at x = 200, the pivot
    /// lands at 190 and the left edge at 190 - 50 = 140.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void RectInParentFollowsAnchorsPivotAndOffsets(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var canvas = ui.Canvas();
        // The parent sits off the canvas centre so that world corners cannot pass by merely
        // equalling the parent-space rect plus the screen centre.
        var parent = UIFixture.Rect("parent", canvas.SceneObject, new Vector2(100, 50), new Vector2(400, 200));
        var child = new SceneObject(name, ui: true);
        child.SetParent(parent, false);
        var rect = child.Rect!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        ui.UI.Refresh();

        AssertRect(expected, rect.RectInParent);
        // The parent's centre sits at screen (360 + 100, 640 + 50) on the unscaled canvas.
        var corners = rect.GetWorldCorners();
        var offset = new Vector2(460, 690);
        // Corners run clockwise from bottom-left: bottom-left, top-left, top-right, bottom-right.
        AssertNear(new Vector2(expected.XMin, expected.YMin) + offset, corners[0]);
        AssertNear(new Vector2(expected.XMin, expected.YMax) + offset, corners[1]);
        AssertNear(new Vector2(expected.XMax, expected.YMax) + offset, corners[2]);
        AssertNear(new Vector2(expected.XMax, expected.YMin) + offset, corners[3]);
    }

    [Fact]
    public void WorldCornersFollowScaleAndRotation()
    {
        var canvas = ui.Canvas();
        var o = UIFixture.Rect("turned", canvas.SceneObject, Vector2.Zero, new Vector2(100, 50));
        o.Rect!.LocalScale = new Vector3(2, 2, 1);
        o.Rect.LocalEulerAngles = new Vector3(0, 0, 90);
        ui.UI.Refresh();
        var c = o.Rect.GetWorldCorners();
        // Bottom-left (-50, -25) scaled to (-100, -50), turned a quarter to the left: (50, -100).
        AssertNear(new Vector2(410, 540), c[0]);
        // WorldRect is the upright box around the turned corners. The scaled 200×100 shape becomes
        // 100 wide and 200 high around (360, 640), so the corner that began as bottom-left is now
        // at the box's bottom-right, x = 410.
        AssertRect(new Rect(310, 540, 100, 200), o.Rect.WorldRect);
    }

    [Fact]
    public void TextReportsItsPreferredSizeAndAFitterAppliesIt()
    {
        var canvas = ui.Canvas();
        var label = UIFixture.Rect("label", canvas.SceneObject, Vector2.Zero, new Vector2(50, 10)).AddComponent<UIText>();
        label.FontSize = 20;
        label.Text = "Ping <color=#1CBF1E>85ms</color>";
        // The headless face advances half the size per character: "Ping 85ms" is 9 characters.
        Assert.Equal(90f, label.PreferredWidth, 3);

        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // The tags add nothing to the width, and a single line is as high as the font size, which
        // gives 90×20.
        LayoutRebuilder.ForceRebuildImmediate(label.Rect);
        Assert.Equal(new Vector2(90, 20), label.Rect.Size);

        // No rebuild is forced here: the text change itself has to get the fitter run during the
        // next frame. Eleven characters at 10 each make 110.
        label.Text = "Ping 1200ms";
        ui.Step();
        Assert.Equal(110f, label.Rect.Size.X, 3);
    }

    [Fact]
    public void WrappedTextPreferredHeightFollowsItsWidth()
    {
        var canvas = ui.Canvas();
        var label = UIFixture.Rect("label", canvas.SceneObject, Vector2.Zero, new Vector2(40, 10)).AddComponent<UIText>();
        label.FontSize = 10;
        label.Text = "aaaa bbbb cccc";
        // At font size 10 a character is 5 wide. Two words and their space need 45, more than the
        // 40 available, so each word takes its own 10-high line. At width 200 all 14 characters
        // need 70 and fit on one.
        Assert.Equal(30f, label.PreferredHeight, 3);
        label.Rect.SizeDelta = new Vector2(200, 10);
        Assert.Equal(10f, label.PreferredHeight, 3);
    }

    /// <summary>
    /// The sprite covers 48×24 of a 64×32 texture, so the reported size has to come from the
    /// sprite's rect. The LayoutElement sets only a width, which wins over the image's 48, while
    /// the height it leaves unset still comes from the image. SetNativeSize ignores the element and
    /// returns to the sprite's size.
    /// </summary>
    [Fact]
    public void LayoutElementOverridesByPriorityAndImagesReportTheirSprite()
    {
        var canvas = ui.Canvas();
        var image = UIFixture.Image("icon", canvas.SceneObject, Vector2.Zero, new Vector2(10, 10));
        var texture = ui.Backend.CreateTexture("atlas", 64, 32, new byte[64 * 32 * 4]);
        image.Sprite = new Engine.Render.Sprite("icon", texture, new Rect(0, 0, 48, 24));
        Assert.Equal(48f, LayoutUtility.GetPreferredWidth(image.Rect));
        Assert.Equal(24f, LayoutUtility.GetPreferredHeight(image.Rect));

        var element = image.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 100;
        Assert.Equal(100f, LayoutUtility.GetPreferredWidth(image.Rect));
        Assert.Equal(24f, LayoutUtility.GetPreferredHeight(image.Rect));

        image.SetNativeSize();
        Assert.Equal(new Vector2(48, 24), image.Rect.Size);
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// World corners carry a z that flat UI checks do not need, so only x and y are compared, by
    /// distance.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.01f, $"expected {expected}, got {actual}");
}

public sealed class CanvasScalerTests
{
    /// <summary>
    /// Columns are screen width, screen height, match and expected scale. The scaler keeps its
    /// default reference, and the numbers fit 720×1280: match 0 uses the width (1080 / 720 = 1.5)
    /// and match 1 the height (2340 / 1280 = 1.828125). Between them the blend is geometric:
    /// 1440×1280 has ratios 2 and 1, and halfway gives √2, not 1.5.
    /// </summary>
    public static TheoryData<int, int, float, float> Screens => new()
    {
        { 720, 1280, 0f, 1f },
        { 1080, 1920, 0f, 1.5f },
        { 1080, 2340, 0f, 1.5f },
        { 1080, 2340, 1f, 1.828125f },
        { 360, 640, 0.5f, 0.5f },
        { 1440, 1280, 0.5f, 1.41421354f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void ScalerMatchesTheReferenceResolution(int width, int height, float match, float expectedScale)
    {
        using var wide = new UIFixture(width, height);
        var canvas = wide.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        wide.UI.Refresh();

        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        // The canvas measures itself in scaled units, so 1080×2340 at 1.5 is 720×1560 inside,
        // while its world rect still covers the full screen in pixels.
        Assert.Equal(width / expectedScale, canvas.Rect.Size.X, 2);
        Assert.Equal(height / expectedScale, canvas.Rect.Size.Y, 2);
        AssertRect(new Rect(0, 0, width, height), canvas.Rect.WorldRect);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.01f, $"expected {expected}, got {actual}");
}
