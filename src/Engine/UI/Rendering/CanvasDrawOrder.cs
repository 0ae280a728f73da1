using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.UI.Rendering;

/// <summary>
/// The graphics one canvas draws, in hierarchy order, each with the clip of the masks above it and the
/// alpha of its visibility groups. Nested canvases that sort on their own are left out (they have an
/// order of their own); nested canvases that do not are drawn inline.
/// </summary>
public sealed class CanvasDrawOrder
{
    private readonly List<DrawEntry> entries = [];

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The graphics in drawing order.</summary>
    public IReadOnlyList<DrawEntry> Entries => entries;

    internal void Reset(Canvas canvas)
    {
        Canvas = canvas;
        entries.Clear();
    }

    internal void Collect()
    {
        var start = Canvas.SceneObject;
        var inherited = Inherited(start);
        Visit(start, inherited.Clip, inherited.Alpha, inherited.Blocks, true);
    }

    private void Visit(SceneObject node, Rect? clip, float alpha, bool blocks, bool isRoot)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.Components;
        // Index loops: the components list is read through an interface, whose enumerator would allocate per object.
        var count = components.Count;
        if (!isRoot)
        {
            for (var i = 0; i < count; i++)
            {
                if (components[i] is Canvas { IsActiveAndEnabled: true, OverrideSorting: true }) return;
            }
        }

        for (var i = 0; i < count; i++)
        {
            switch (components[i])
            {
                case VisibilityGroup { IsActiveAndEnabled: true } group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case RectMask { IsActiveAndEnabled: true } mask:
                    var r = mask.WorldRect;
                    clip = clip is { } c ? c.Intersect(r) : r;
                    break;
            }
        }

        for (var i = 0; i < count; i++)
        {
            if (components[i] is UIGraphic { IsActiveAndEnabled: true } graphic) entries.Add(new DrawEntry(graphic, clip, alpha, blocks, entries.Count));
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], clip, alpha, blocks, false);
    }

    /// <summary>What the parents of a canvas impose on it (a nested canvas sorting on its own still takes its parents' masks and groups).</summary>
    private static (Rect? Clip, float Alpha, bool Blocks) Inherited(SceneObject start)
    {
        Rect? clip = null;
        var alpha = 1f;
        var blocks = true;
        var groupsDone = false;
        for (var o = start.Parent; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is RectMask { IsActiveAndEnabled: true } mask) clip = clip is { } c ? c.Intersect(mask.WorldRect) : mask.WorldRect;
                if (!groupsDone && component is VisibilityGroup { IsActiveAndEnabled: true } group)
                {
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                    groupsDone = group.IgnoreParentGroups;
                }
            }
        }

        return (clip, alpha, blocks);
    }
}
