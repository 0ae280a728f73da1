using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.UI.Layout;

/// <summary>How a size fitter sets one axis.</summary>
public enum FitMode
{
    /// <summary>The axis is left alone.</summary>
    Unconstrained = 0,

    /// <summary>The axis takes the minimum size.</summary>
    MinSize = 1,

    /// <summary>The axis takes the preferred size (a text's width on one line, its height when wrapped).</summary>
    PreferredSize = 2,
}

/// <summary>Sizes its own rectangle to what its layout elements ask for (a label that grows with its text).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    [SerializeField]
    public FitMode HorizontalFit { get; set; }

    [SerializeField]
    public FitMode VerticalFit { get; set; }

    protected internal override void OnEnable() => MarkDirty();

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || SceneObject.Rect is not { } rect) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        var current = rect.Size;
        var target = axis == 0 ? current with { X = size } : current with { Y = size };
        if (target != current) rect.SetSize(target);
    }

    private void MarkDirty()
    {
        if (SceneObject.Rect is { } rect) UISystem.For(EngineHost.Current).Layout.MarkForRebuild(rect);
    }
}
