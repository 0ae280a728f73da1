using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.UI.Graphics;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>
/// Draws a text field's selection highlight and blinking caret over its text. The field creates it on a
/// child of its text that covers the text's rectangle, so both share one space.
/// </summary>
public sealed class UITextCaret : UIGraphic
{
    /// <summary>The field this caret belongs to.</summary>
    public UITextField? Field { get; internal set; }

    protected internal override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        if (Field is not { IsFocused: true, TextComponent: { } text } field) return;
        var layout = text.Layout;
        var start = field.DisplayIndex(field.SelectionStart);
        var end = field.DisplayIndex(field.SelectionEnd);
        if (start != end)
        {
            foreach (var line in layout.Lines)
            {
                var from = CaretX(text, line, Math.Max(start, line.FirstIndex));
                var lastIndex = line.GlyphCount > 0 ? layout.Glyphs[line.FirstGlyph + line.GlyphCount - 1].Index + 1 : line.FirstIndex;
                if (end <= line.FirstIndex || start > lastIndex) continue;
                var to = CaretX(text, line, Math.Min(end, lastIndex));
                if (to <= from) continue;
                mesh.AddRect(new Rect(rect.X + from, rect.YMax - line.Top - line.Height, to - from, line.Height), new Rect(0, 0, 1, 1), field.SelectionColor);
            }

            return;
        }

        if (!field.CaretVisible) return;
        var caretLine = LineOf(layout, start);
        var x = caretLine is { } l ? CaretX(text, l, start) : AlignedEmptyX(text, rect.Width);
        var top = caretLine?.Top ?? 0f;
        var height = caretLine?.Height ?? text.FontSize;
        mesh.AddRect(new Rect(rect.X + x, rect.YMax - top - height, field.CaretWidth, height), new Rect(0, 0, 1, 1), field.CaretColor);
    }

    /// <summary>The line holding display index <paramref name="index"/> (the last line for the end).</summary>
    internal static Engine.Text.TextLine? LineOf(Engine.Text.TextLayout layout, int index)
    {
        if (layout.Lines.Count == 0) return null;
        for (var i = layout.Lines.Count - 1; i >= 0; i--)
        {
            if (layout.Lines[i].FirstIndex <= index) return layout.Lines[i];
        }

        return layout.Lines[0];
    }

    /// <summary>The pen position before display index <paramref name="index"/> on <paramref name="line"/>.</summary>
    internal static float CaretX(UIText text, Engine.Text.TextLine line, int index)
    {
        var glyphs = text.Layout.Glyphs;
        for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            if (glyphs[g].Index >= index) return glyphs[g].PenX;
        }

        if (line.GlyphCount == 0) return line.X;
        var last = glyphs[line.FirstGlyph + line.GlyphCount - 1];
        return last.PenX + last.Advance;
    }

    private static float AlignedEmptyX(UIText text, float width) => (int)text.Alignment % 3 switch
    {
        1 => width / 2f,
        2 => width,
        _ => 0f,
    };
}
