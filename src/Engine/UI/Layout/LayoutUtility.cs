using Tarnvale.Engine.Core;

namespace Tarnvale.Engine.UI.Layout;

/// <summary>Reads the sizes an object reports to layouts, combining the layout elements on it.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(UIRect rect) => Get(rect, static e => e.MinWidth, 0f);

    /// <summary>The preferred width: at least the minimum width.</summary>
    public static float GetPreferredWidth(UIRect rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0f));

    public static float GetFlexibleWidth(UIRect rect) => Get(rect, static e => e.FlexibleWidth, 0f);

    public static float GetMinHeight(UIRect rect) => Get(rect, static e => e.MinHeight, 0f);

    /// <summary>The preferred height: at least the minimum height.</summary>
    public static float GetPreferredHeight(UIRect rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleHeight(UIRect rect) => Get(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>The preferred size along an axis (0 horizontal, 1 vertical).</summary>
    public static float GetPreferredSize(UIRect rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetMinSize(UIRect rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetFlexibleSize(UIRect rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// The value of the highest-priority enabled element that has one (0 or more); among elements of
    /// equal priority the largest. <paramref name="fallback"/> when none has an opinion.
    /// </summary>
    public static float Get(UIRect rect, Func<ILayoutElement, float> read, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var component in rect.SceneObject.Components)
        {
            if (component is not ILayoutElement element) continue;
            if (component is Behaviour { IsActiveAndEnabled: false }) continue;
            if (element is LayoutElement { IgnoreLayout: true }) continue;
            var value = read(element);
            if (value < 0f) continue;
            if (element.LayoutPriority > bestPriority)
            {
                best = value;
                bestPriority = element.LayoutPriority;
            }
            else if (element.LayoutPriority == bestPriority && value > best)
            {
                best = value;
            }
        }

        return best;
    }

    /// <summary>True when the object takes no part in its parent's layout.</summary>
    public static bool IgnoresLayout(UIRect rect)
    {
        foreach (var component in rect.SceneObject.Components)
        {
            if (component is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true }) return true;
        }

        return false;
    }
}
