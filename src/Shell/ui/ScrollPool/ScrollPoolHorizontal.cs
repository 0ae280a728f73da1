/*
 * Supplies the base list's geometry for a single row, where each item is its own line, so
 * positions follow directly from the index, cardSize, spacing and padding. The base sizes the
 * content through InitListSize before asking GetTargetPos for a position, because that position is
 * limited by the content width.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

/// <summary>A recycling list of one row that scrolls sideways; item 1 sits at the left.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ScrollPoolHorizontal : ScrollPool
{
    /// <summary>Gap between consecutive cards.</summary>
    public float spacing;

    private float Step => cardSize.X + spacing;

    public override void SetListPivot()
    {
        var content = Content;
        content.Pivot = content.Pivot with { X = 0f };
    }

    public override int GetMaxPoolSize()
    {
        var width = ViewportSize.X;
        var step = Step;
        if (step <= 0f)
        {
            Log.Error(LogArea.UI, $"ScrollPoolHorizontal '{Name}': card width plus spacing is {step}; the list needs a positive step and binds no card");
            return 0;
        }

        // The remainder adds a card only if it exceeds the gap, and the last 1 covers positions
        // between cards: width 225, step 110 and gap 10 give 2 + 0 + 1 = 3.
        return (int)(width / step) + (width % step > spacing ? 1 : 0) + 1;
    }

    public override void InitListSize(int num)
    {
        var content = Content;
        var width = num <= 0 ? 0f : cardSize.X + padding.left + Step * (num - 1) + padding.right;
        content.SetSize(content.Size with { X = width });
    }

    public override int GetStartIndex()
    {
        var x = Content.AnchoredPosition.X;
        var d = x < 0f ? -x : 0f;
        // With cards of 100, left padding 10 and step 110, item 2 becomes first at distance 110
        // and item 3 at 220.
        return d >= cardSize.X + padding.left ? (int)MathF.Floor((d - padding.left - cardSize.X) / Step) + 2 : 1;
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        card.SetIndexedName("obj", index);
        card.Rect!.AnchoredPosition = new Vector2(Step * (index - 1) + padding.left, -padding.top);
    }

    public override Vector2 GetTargetPos(int index)
    {
        var content = Content;
        var contentWidth = content.Size.X;
        var viewWidth = ViewportSize.X;
        // The width test also keeps the upper limit of Math.Clamp from going negative, which would
        // throw.
        var t = index < 2 || contentWidth <= viewWidth
            ? 0f
            : Math.Clamp(locationOffset + Step * (index - 1) + padding.left, 0f, contentWidth - viewWidth);
        return content.AnchoredPosition with { X = -t };
    }
}
