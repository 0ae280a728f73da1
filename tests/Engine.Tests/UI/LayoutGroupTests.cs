/*
 * Builds row and column layout groups with a few sized children, runs layout and checks where the
 * children end up, or how large the group itself becomes. Group<T> makes the group with padding
 * 10, spacing 5 and no forced expansion; a test then changes the flags it cares about and only
 * afterwards triggers layout, either at once through LayoutRebuilder or by stepping frames.
 * Results are read as RectInParent, with y pointing up and the origin at the middle of the group.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Layout;

namespace Tarnvale.Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The preferred and minimum arrays apply along the stacking axis: height for a
    /// VerticalLayoutGroup, width otherwise. They share one index, so minimum, when given, needs at
    /// least as many entries as preferred. The starting 40×40 size survives only on an axis the
    /// group does not control.
    /// </summary>
    private (T Group, List<UIRect> Children) Group<T>(Vector2 size, float[] preferred, float[]? minimum = null) where T : LinearLayoutGroup, new()
    {
        var root = UIFixture.Rect("group", ui.Canvas().SceneObject, Vector2.Zero, size);
        var group = root.AddComponent<T>();
        group.Padding = new Padding(10, 10, 10, 10);
        group.Spacing = 5;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var children = new List<UIRect>();
        for (var i = 0; i < preferred.Length; i++)
        {
            var child = UIFixture.Rect($"item{i}", root, Vector2.Zero, new Vector2(40, 40));
            var element = child.AddComponent<LayoutElement>();
            if (typeof(T) == typeof(VerticalLayoutGroup)) element.PreferredHeight = preferred[i];
            else element.PreferredWidth = preferred[i];
            if (minimum is not null)
            {
                if (typeof(T) == typeof(VerticalLayoutGroup)) element.MinHeight = minimum[i];
                else element.MinWidth = minimum[i];
            }

            children.Add(child.Rect!);
        }

        return (group, children);
    }

    /// <summary>Child rects in the group's space (its pivot in the middle), as x, y, width, height.</summary>
    private static List<Rect> Placed(List<UIRect> children) => children.Select(c => c.RectInParent).ToList();

    [Fact]
    public void AColumnStacksChildrenAtTheirPreferredHeights()
    {
        var (group, children) = Group<VerticalLayoutGroup>(new Vector2(200, 300), [50, 60, 70]);
        // The children state no preferred width, so expansion gives them 200 - 20 = 180. Going
        // down from 150, the bottoms are 150 - 10 - 50 = 90, 90 - 5 - 60 = 25 and 25 - 5 - 70 =
        // -50.
        group.ChildForceExpandWidth = true;
        LayoutRebuilder.ForceRebuildImmediate(group.SceneObject.Rect!);
        // The group spans y -150..150: the first child's top is 10 below 150.
        Assert.Equal([new Rect(-90, 90, 180, 50), new Rect(-90, 25, 180, 60), new Rect(-90, -50, 180, 70)], Placed(children));
    }

    [Fact]
    public void ForceExpandSharesTheSurplus()
    {
        var (group, children) = Group<VerticalLayoutGroup>(new Vector2(200, 300), [50, 60, 70]);
        group.ChildForceExpandHeight = true;
        LayoutRebuilder.ForceRebuildImmediate(group.SceneObject.Rect!);
        // 280 free minus 190 wanted leaves 90, a third each.
        Assert.Equal([80f, 90f, 100f], Placed(children).Select(r => r.Height));
    }

    [Fact]
    public void ShortSpaceShrinksChildrenTowardTheirMinimum()
    {
        var (group, children) = Group<HorizontalLayoutGroup>(new Vector2(130, 100), [60, 60], [20, 40]);
        LayoutRebuilder.ForceRebuildImmediate(group.SceneObject.Rect!);
        // 105 free after padding and spacing, 60 minimum, 120 preferred: three quarters of the way.
        var widths = Placed(children).Select(r => r.Width).ToList();
        // The share is (105 - 60) / (120 - 60) = 0.75, applied to each child's own range: 20 +
        // 0.75 × 40 = 50 and 40 + 0.75 × 20 = 55.
        Assert.Equal(50f, widths[0], 3);
        Assert.Equal(55f, widths[1], 3);
        Assert.Equal(-65f + 10f, Placed(children)[0].X, 3);
    }

    [Fact]
    public void AlignmentPlacesChildrenThatDoNotFill()
    {
        var (group, children) = Group<HorizontalLayoutGroup>(new Vector2(300, 100), [40, 40]);
        // With height control off, each child keeps the 40 it was created with.
        group.ChildControlHeight = false;
        group.ChildAlignment = Engine.Text.TextAnchor.MiddleCenter;
        LayoutRebuilder.ForceRebuildImmediate(group.SceneObject.Rect!);
        // 85 wide in all, centred in 300: from -42.5; the 40-high children centred vertically.
        Assert.Equal([new Rect(-42.5f, -20, 40, 40), new Rect(2.5f, -20, 40, 40)], Placed(children));
    }

    [Fact]
    public void AGroupReportsItsContentSoAFitterGrowsIt()
    {
        // The group starts only 10 high, so reaching 10 + 50 + 5 + 60 + 5 + 70 + 10 = 210 proves
        // the fitter resized it.
        var (group, children) = Group<VerticalLayoutGroup>(new Vector2(200, 10), [50, 60, 70]);
        var fitter = group.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Step();
        Assert.Equal(210f, group.SceneObject.Rect!.Size.Y, 3);

        // A text added under the group lays the group out again in the next frame.
        var label = UIFixture.Rect("label", group.SceneObject, Vector2.Zero, new Vector2(100, 10)).AddComponent<UIText>();
        label.FontSize = 20;
        label.Text = "one line";
        ui.Step();
        ui.Step();
        Assert.Equal(210f + 5f + 20f, group.SceneObject.Rect.Size.Y, 3);
        // Its top sits under padding, three children and three gaps: 10 + 50 + 5 + 60 + 5 + 70 + 5 below the top edge.
        Assert.Equal(235f / 2f - 205f, label.Rect.RectInParent.YMax, 3);
    }
}
