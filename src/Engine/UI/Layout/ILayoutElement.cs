namespace Tarnvale.Engine.UI.Layout;

/// <summary>
/// A component that reports the size its object wants: minimum, preferred and flexible width and
/// height (negative: no opinion). On one object the element of the highest priority that has an
/// opinion wins; texts and images report their content's size.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Works out the horizontal sizes; called before they are read in a rebuild.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Works out the vertical sizes (they may depend on the width, as wrapped text does).</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Higher wins; texts and images are 0, a layout element 1.</summary>
    int LayoutPriority { get; }
}
