/*
 * Computes the geometry of a one-column recycling list from Step, the distance between the tops of
 * neighbouring cards. Cards sit at negative Y below the content's top edge, while scrolling
 * towards later items raises the content's own Y. SetListPivot puts the pivot on that top edge,
 * which the other methods' offsets are measured from.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

/// <summary>A recycling list of one column that scrolls up and down; item 1 sits at the top.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ScrollPoolVertical : ScrollPool
{
    /// <summary>Gap between consecutive cards.</summary>
    public float spacing;

    private float Step => cardSize.Y + spacing;

    public override void SetListPivot()
    {
        var content = Content;
        content.Pivot = content.Pivot with { Y = 1f };
    }

    public override int GetMaxPoolSize()
    {
        var height = ViewportSize.Y;
        var step = Step;
        if (step <= 0f) return LineCountError();
        // With step 100 and spacing 10, a 550 view gives 5 + 1 + 1 = 7; a remainder within the
        // spacing adds no card.
        return (int)(height / step) + (height % step > spacing ? 1 : 0) + 1;
    }

    public override void InitListSize(int num)
    {
        var content = Content;
        var height = num <= 0 ? 0f : cardSize.Y + padding.top + Step * (num - 1) + padding.bottom;
        content.SetSize(content.Size with { Y = height });
    }

    public override int GetStartIndex()
    {
        var y = Content.AnchoredPosition.Y;
        var d = y > 0f ? y : 0f;
        // Finds the first card whose bottom edge is below the view's top: with padding 20, card 90
        // and step 100, 109 gives 1 and 110 gives 2.
        return d >= cardSize.Y + padding.top ? (int)MathF.Floor((d - padding.top - cardSize.Y) / Step) + 2 : 1;
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        card.SetIndexedName("obj", index);
        card.Rect!.AnchoredPosition = new Vector2(padding.left, -(Step * (index - 1) + padding.top));
    }

    public override Vector2 GetTargetPos(int index)
    {
        var content = Content;
        var contentHeight = content.Size.Y;
        var viewHeight = ViewportSize.Y;
        // Content shorter than the view must skip Math.Clamp, which throws when its maximum is
        // below its minimum.
        var t = index < 2 || contentHeight <= viewHeight
            ? 0f
            : Math.Clamp(locationOffset + Step * (index - 1) + padding.top, 0f, contentHeight - viewHeight);
        return content.AnchoredPosition with { Y = t };
    }

    private int LineCountError()
    {
        Log.Error(LogArea.UI, $"ScrollPoolVertical '{Name}': card height plus spacing is {Step}; the list needs a positive step and binds no card");
        return 0;
    }
}
