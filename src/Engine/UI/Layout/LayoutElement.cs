/*
 * Holds serialized sizes that LayoutUtility.Get reads as they stand, so both calculate steps have
 * nothing to do; the default priority of 1 lets a size set here win over a layout group's 0 on the
 * same object.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.UI.Layout;

/// <summary>Overrides the sizes an object reports to layouts; values below 0 leave the other elements' say.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Makes parent groups skip the object, and LayoutUtility.Get then passes over this element's
    /// sizes too.
    /// </summary>
    [SerializeField]
    public bool IgnoreLayout { get; set; }

    [SerializeField]
    public float MinWidth { get; set; } = -1f;

    [SerializeField]
    public float PreferredWidth { get; set; } = -1f;

    [SerializeField]
    public float FlexibleWidth { get; set; } = -1f;

    [SerializeField]
    public float MinHeight { get; set; } = -1f;

    [SerializeField]
    public float PreferredHeight { get; set; } = -1f;

    [SerializeField]
    public float FlexibleHeight { get; set; } = -1f;

    [SerializeField]
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}
