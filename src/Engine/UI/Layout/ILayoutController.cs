namespace Tarnvale.Engine.UI.Layout;

/// <summary>A component that sizes or places rectangles from the layout elements' sizes (size fitters, layout groups).</summary>
public interface ILayoutController
{
    /// <summary>Applies widths; run from the top of the tree down.</summary>
    void SetLayoutHorizontal();

    /// <summary>Applies heights, after every width is applied.</summary>
    void SetLayoutVertical();
}
