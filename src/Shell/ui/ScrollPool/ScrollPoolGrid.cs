/*
 * Supplies the measurements and positions that the base list needs for a grid, while the base
 * class owns the cards and decides when to bind them. GetMaxPoolSize comes first in an
 * initialisation, because it stores the cards per line (column or row) that the other calculations
 * divide by. InitListSize then derives the number of lines and the content size, which
 * GetTargetPos uses as its limit. In response to scrolling, the base calls only GetStartIndex and
 * InitCardPosAndName, which work from the stored counts. Item indices, rows and columns all start
 * at 1.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

/// <summary>
/// A recycling list with several cards per line. Filled by rows (<see cref="Axis.Horizontal"/>) it
/// scrolls vertically; filled by columns (<see cref="Axis.Vertical"/>) it scrolls horizontally. Any other
/// axis value leaves every operation without effect. A card's name gives its line along the scroll
/// direction first, then its place in the line.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ScrollPoolGrid : ScrollPool
{
    /// <summary>Gap between columns (x) and between rows (y).</summary>
    public Vector2 spacing;

    /// <summary>The direction in which a line is filled.</summary>
    public Axis startAxis = Axis.Horizontal;

    /// <summary>Number of columns (cards per row when filled by rows, lines when filled by columns).</summary>
    public int column { get; private set; }

    /// <summary>Number of rows (lines when filled by rows, cards per column when filled by columns).</summary>
    public int row { get; private set; }

    /// <summary>
    /// Distance between the left edges of neighbouring columns; a negative spacing can bring it to
    /// zero or below, which PositiveSteps rejects.
    /// </summary>
    private float StepX => cardSize.X + spacing.X;

    private float StepY => cardSize.Y + spacing.Y;

    /// <summary>
    /// Runs before the template is measured, so it must not depend on cardSize; the pivot across
    /// the scroll direction keeps its value.
    /// </summary>
    public override void SetListPivot()
    {
        var content = Content;
        switch (startAxis)
        {
            case Axis.Horizontal:
                content.Pivot = content.Pivot with { Y = 1f };
                break;
            case Axis.Vertical:
                content.Pivot = content.Pivot with { X = 0f };
                break;
        }
    }

    public override int GetMaxPoolSize()
    {
        var view = ViewportSize;
        switch (startAxis)
        {
            case Axis.Horizontal:
            {
                if (!PositiveSteps()) return 0;
                // The last card needs no gap after it, so one card is taken off the width and
                // added back as + 1. Width 320, side paddings of 10, cards of 100 and a gap of 10
                // give floor(200 / 110) + 1 = 2 columns.
                column = PerLine((int)MathF.Floor((view.X - padding.left - padding.right - cardSize.X) / StepX) + 1, "column");
                // Counts whole rows, one more if the remainder reaches past the gap into another
                // card, and one spare for positions between rows. Height 250, step 110 and gap 10
                // give 2 + 1 + 1 = 4 rows, so 8 cards at 2 columns.
                return column * ((int)(view.Y / StepY) + (view.Y % StepY > spacing.Y ? 1 : 0) + 1);
            }

            case Axis.Vertical:
            {
                if (!PositiveSteps()) return 0;
                row = PerLine((int)MathF.Floor((view.Y - padding.top - padding.bottom - cardSize.Y) / StepY) + 1, "row");
                return row * ((int)(view.X / StepX) + (view.X % StepX > spacing.X ? 1 : 0) + 1);
            }

            default:
                return 0;
        }
    }

    public override void InitListSize(int num)
    {
        var content = Content;
        switch (startAxis)
        {
            case Axis.Horizontal:
                // Rounding up gives a partly filled last row its full height: 11 items in 2
                // columns need 6 rows.
                row = column > 0 ? (int)MathF.Ceiling(num / (float)column) : 0;
                content.SetSize(content.Size with { Y = num <= 0 ? 0f : cardSize.Y * row + padding.top + spacing.Y * (row - 1) + padding.bottom });
                break;
            case Axis.Vertical:
                column = row > 0 ? (int)MathF.Ceiling(num / (float)row) : 0;
                content.SetSize(content.Size with { X = num <= 0 ? 0f : cardSize.X * column + padding.left + spacing.X * (column - 1) + padding.right });
                break;
        }
    }

    public override int GetStartIndex()
    {
        var position = Content.AnchoredPosition;
        switch (startAxis)
        {
            case Axis.Horizontal:
            {
                var d = position.Y > 0f ? position.Y : 0f;
                // A row counts as passed only when its whole card has left the view. With 2
                // columns, cards of 100, top padding 10 and step 110, position 110 gives index 3
                // and 225 gives 5.
                return d >= cardSize.Y + padding.top ? column * ((int)MathF.Floor((d - padding.top - cardSize.Y) / StepY) + 1) + 1 : 1;
            }

            case Axis.Vertical:
            {
                // Scrolling towards later columns moves the content to negative x, so the sign is
                // flipped; a pull past the start counts as 0.
                var d = position.X < 0f ? -position.X : 0f;
                return d >= cardSize.X + padding.left ? row * ((int)MathF.Floor((d - padding.left - cardSize.X) / StepX) + 1) + 1 : 1;
            }

            default:
                return 1;
        }
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        var rect = card.Rect!;
        switch (startAxis)
        {
            case Axis.Horizontal when column > 0:
            {
                var r = (int)MathF.Ceiling(index / (float)column);
                // Index 5 with 2 columns lands in row 3, at place 5 - 2 * 2 = 1.
                var c = index - column * (r - 1);
                card.SetIndexedName("obj", r, c);
                rect.AnchoredPosition = Place(r, c);
                break;
            }

            case Axis.Vertical when row > 0:
            {
                var c = (int)MathF.Ceiling(index / (float)row);
                var r = index - row * (c - 1);
                card.SetIndexedName("obj", c, r);
                rect.AnchoredPosition = Place(r, c);
                break;
            }

            default:
                rect.AnchoredPosition = new Vector2(padding.left, -padding.top);
                break;
        }
    }

    public override Vector2 GetTargetPos(int index)
    {
        var content = Content;
        var size = content.Size;
        var view = ViewportSize;
        switch (startAxis)
        {
            case Axis.Horizontal:
            {
                // Content that fits the view is handled first, since Math.Clamp throws when its
                // upper limit is below 0. Index 5 with 2 columns, step 110, padding 10 and no
                // offset gives 230, from which GetStartIndex gets 5 again.
                var t = index < 2 || size.Y <= view.Y || column <= 0
                    ? 0f
                    : Math.Clamp(locationOffset + StepY * (MathF.Ceiling(index / (float)column) - 1) + padding.top, 0f, size.Y - view.Y);
                return content.AnchoredPosition with { Y = t };
            }

            case Axis.Vertical:
            {
                var t = index < 2 || size.X <= view.X || row <= 0
                    ? 0f
                    : Math.Clamp(locationOffset + StepX * (MathF.Ceiling(index / (float)row) - 1) + padding.left, 0f, size.X - view.X);
                return content.AnchoredPosition with { X = -t };
            }

            default:
                return Vector2.Zero;
        }
    }

    /// <summary>
    /// Relies on Bind anchoring cards to the content's top left corner and on the template's top
    /// left pivot, hence the negative y for lower rows.
    /// </summary>
    private Vector2 Place(int r, int c) => new(StepX * (c - 1) + padding.left, -(StepY * (r - 1) + padding.top));

    /// <summary>A viewport too narrow for one card across still shows one card per line, and says so.</summary>
    private int PerLine(int count, string what)
    {
        if (count >= 1) return count;
        Log.Warning(LogArea.UI, $"ScrollPoolGrid '{Name}': the viewport cannot hold one card across ({what} count {count}); showing one card per {(what == "column" ? "row" : "column")}");
        return 1;
    }

    /// <summary>
    /// Both steps are checked whatever the axis, because GetMaxPoolSize divides by one for the
    /// cards per line and by the other for the lines.
    /// </summary>
    private bool PositiveSteps()
    {
        if (StepX > 0f && StepY > 0f) return true;
        Log.Error(LogArea.UI, $"ScrollPoolGrid '{Name}': card size plus spacing is ({StepX}, {StepY}); the grid needs positive steps and binds no card");
        return false;
    }
}
