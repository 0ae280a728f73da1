using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.UI.Layout;

/// <summary>
/// Runs layouts: the elements of a subtree compute their sizes from the bottom up, then the
/// controllers apply widths from the top down, then heights (wrapped text knows its height only once
/// its width is set). Rebuilds asked for during a frame run together before the frame is drawn;
/// <see cref="ForceRebuildImmediate"/> runs one at once, for code that reads sizes right after a change.
/// </summary>
public sealed class LayoutRebuilder
{
    private readonly List<UIRect> pending = [];

    /// <summary>Rebuilds waiting for the end of the frame.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Asks for the layout containing <paramref name="rect"/> to run before the next draw.</summary>
    public void MarkForRebuild(UIRect rect)
    {
        var root = LayoutRoot(rect);
        if (root is null || pending.Contains(root)) return;
        pending.Add(root);
    }

    /// <summary>Runs every pending rebuild now.</summary>
    public void RunPending()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var rect in batch)
        {
            if (!rect.IsDestroyed) ForceRebuildImmediate(rect);
        }
    }

    /// <summary>Lays out <paramref name="rect"/> and everything below it now.</summary>
    public static void ForceRebuildImmediate(UIRect rect)
    {
        if (rect.IsDestroyed) return;
        Calculate(rect.SceneObject, horizontal: true);
        Apply(rect.SceneObject, horizontal: true);
        Calculate(rect.SceneObject, horizontal: false);
        Apply(rect.SceneObject, horizontal: false);
    }

    private static void Calculate(SceneObject node, bool horizontal)
    {
        if (!node.ActiveInHierarchy) return;
        for (var i = 0; i < node.ChildCount; i++) Calculate(node.GetChild(i), horizontal);
        foreach (var component in node.Components)
        {
            if (component is not ILayoutElement element || component is Behaviour { IsActiveAndEnabled: false }) continue;
            if (horizontal) element.CalculateLayoutInputHorizontal();
            else element.CalculateLayoutInputVertical();
        }
    }

    private static void Apply(SceneObject node, bool horizontal)
    {
        if (!node.ActiveInHierarchy) return;
        foreach (var component in node.Components)
        {
            if (component is not ILayoutController controller || component is Behaviour { IsActiveAndEnabled: false }) continue;
            if (horizontal) controller.SetLayoutHorizontal();
            else controller.SetLayoutVertical();
        }

        for (var i = 0; i < node.ChildCount; i++) Apply(node.GetChild(i), horizontal);
    }

    /// <summary>The topmost object above <paramref name="rect"/> in an unbroken chain of layout controllers, or the rect itself when it or its parent controls layout.</summary>
    private static UIRect? LayoutRoot(UIRect rect)
    {
        if (rect.IsDestroyed) return null;
        UIRect? root = null;
        for (var o = rect.SceneObject; o?.Rect is { } r; o = o.Parent)
        {
            var controls = o.Components.Any(c => c is ILayoutController and not Behaviour { IsActiveAndEnabled: false });
            if (controls) root = r;
            else if (root is not null || o != rect.SceneObject) break;
        }

        return root;
    }
}
