/*
 * Turns runs of text into positioned glyphs and lines for a box. Layout flattens the runs into
 * characters once, then calls LayoutAt at the set size or, with best fit, at each size a binary
 * search tries. LayoutAt first breaks the characters into lines measured from x = 0 and the
 * baseline, then drops lines that do not fit and shifts the rest into place. The preferred sizes
 * come from the same path with an unbounded box. The class keeps no state; the local functions
 * Place and Close share LayoutAt's current line and pen.
 */
using System.Text;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Text;

/// <summary>
/// Lays text out in a box: picks each character's face from the font's fallback chain, breaks lines at
/// spaces and between ideographs or Thai letters when wrapping, aligns lines, truncates lines that do not
/// fit and, with best fit, searches the largest size that fits. Pure: the same input gives the same layout.
/// </summary>
public static class TextLayoutEngine
{
    /// <summary>Lays out one string in <paramref name="settings"/>' colour and style.</summary>
    public static TextLayout Layout(string text, TextSettings settings, float boxWidth, float boxHeight) =>
        Layout([new TextRun(text)], settings, boxWidth, boxHeight);

    /// <summary>Lays out <paramref name="runs"/> in a box of <paramref name="boxWidth"/> × <paramref name="boxHeight"/>.</summary>
    public static TextLayout Layout(IReadOnlyList<TextRun> runs, TextSettings settings, float boxWidth, float boxHeight)
    {
        var characters = Flatten(runs, settings);
        if (!settings.BestFit) return LayoutAt(characters, settings, settings.FontSize, boxWidth, boxHeight);

        // Keeps 1 <= low <= high whatever the settings hold: a minimum of 40 with a maximum of 20
        // gives 20 for both.
        int low = Math.Max(1, Math.Min(settings.MinSize, settings.MaxSize)), high = Math.Max(low, settings.MaxSize);
        // The smallest size is the result when nothing larger fits, even if it does not fit
        // itself.
        var best = LayoutAt(characters, settings, low, boxWidth, boxHeight);
        while (low < high)
        {
            // Rounds up so that the search ends: with low 10 and high 11 it tries 11, whereas
            // rounding down would try 10 again and again once 10 fits.
            var mid = (low + high + 1) / 2;
            var attempt = LayoutAt(characters, settings, mid, boxWidth, boxHeight);
            if (Fits(attempt, settings, boxWidth, boxHeight))
            {
                best = attempt;
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return best;
    }

    /// <summary>The width the text takes on one line per paragraph (its preferred width).</summary>
    public static float PreferredWidth(IReadOnlyList<TextRun> runs, TextSettings settings) =>
        Layout(runs, settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow, BestFit = false }, float.PositiveInfinity, float.PositiveInfinity).Width;

    /// <summary>The height the text takes when wrapped to <paramref name="width"/> (its preferred height).</summary>
    public static float PreferredHeight(IReadOnlyList<TextRun> runs, TextSettings settings, float width) =>
        Layout(runs, settings with { VerticalOverflow = VerticalWrapMode.Overflow, BestFit = false }, width, float.PositiveInfinity).Height;

    /// <summary>
    /// Index counts UTF-16 units over all runs joined; a null Size means the size being laid out.
    /// </summary>
    private readonly record struct Character(int Codepoint, int Index, Color Color, FontStyle Style, int? Size);

    private static List<Character> Flatten(IReadOnlyList<TextRun> runs, TextSettings settings)
    {
        var result = new List<Character>();
        var index = 0;
        foreach (var run in runs)
        {
            var text = run.Text ?? "";
            var color = run.Color ?? settings.Color;
            var style = run.Style ?? settings.Style;
            var offset = 0;
            while (offset < text.Length)
            {
                // A surrogate pair becomes one character and consumes two units; a lone surrogate
                // decodes to U+FFFD.
                Rune.DecodeFromUtf16(text.AsSpan(offset), out var rune, out var consumed);
                // A carriage return is dropped but still counted, so in "a\r\nb" the b keeps index
                // 3 and the line breaks once.
                if (rune.Value != '\r') result.Add(new Character(rune.Value, index + offset, color, style, run.Size));
                offset += Math.Max(1, consumed);
            }

            index += text.Length;
        }

        return result;
    }

    /// <summary>
    /// Height covers truncated lines too. Width is compared only when wrapping, where a single
    /// glyph wider than the box can still exceed it. The 0.01 absorbs float rounding.
    /// </summary>
    private static bool Fits(TextLayout layout, TextSettings settings, float boxWidth, float boxHeight) =>
        !layout.Truncated && layout.Height <= boxHeight + 0.01f
        && (settings.HorizontalOverflow == HorizontalWrapMode.Overflow || layout.Width <= boxWidth + 0.01f);

    /// <summary>
    /// Lays the characters out at one size, in two passes, because vertical alignment needs the
    /// line count and horizontal alignment each line's final width.
    /// </summary>
    private static TextLayout LayoutAt(List<Character> characters, TextSettings settings, int size, float boxWidth, float boxHeight)
    {
        // Line height and baseline come from the primary face at the base size; fallback faces and
        // runs with their own size do not change them.
        var metrics = settings.Font.Primary.GetLineMetrics(size);
        var lineStep = metrics.LineHeight * settings.LineSpacing;
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && float.IsFinite(boxWidth);

        // Pass 1: break into lines of glyphs placed from x = 0.
        var lines = new List<List<PlacedGlyph>>();
        // Runs parallel to the list of lines; Close adds to both.
        var widths = new List<float>();
        var line = new List<PlacedGlyph>();
        float pen = 0f;
        // Number of glyphs in the current line up to and including its last space, or -1 when it
        // has none.
        var breakAfter = -1;
        foreach (var c in characters)
        {
            // A newline ends the line without leaving a glyph. As the last line is closed after
            // the loop, empty text still gives one empty line, and so does a trailing newline.
            if (c.Codepoint == '\n')
            {
                Close(ref line, ref pen);
                continue;
            }

            // A run's own size wins over the size being tried, so best fit does not shrink such
            // runs.
            var glyphSize = c.Size ?? size;
            var face = settings.Font.FaceFor(c.Codepoint);
            var glyph = face.GetGlyph(c.Codepoint, glyphSize);
            var advance = c.Codepoint == '\t' ? face.GetGlyph(' ', glyphSize).Advance * 4 : glyph.Advance;
            // Spaces may hang over the edge, and marks stay with their letter. The line must hold
            // something already, so a glyph wider than the box gets a line to itself.
            if (wrap && line.Count > 0 && pen + advance > boxWidth + 0.01f && !IsSpace(c.Codepoint) && !IsCombining(c.Codepoint))
            {
                // With glyphs 10 wide and a box of 50, "abc de" overflows at e: the cut is 4, d
                // moves to the new line at x = 0 and e follows at 10. Close must run before the
                // carried glyphs are placed, since it resets the pen and advances the line number.
                var cut = BreakOpportunity(line, c.Codepoint, breakAfter);
                var carried = line.GetRange(cut, line.Count - cut);
                line.RemoveRange(cut, line.Count - cut);
                Close(ref line, ref pen);
                foreach (var g in carried) Place(g.Codepoint, g.Index, g.Advance, g.Rect.X - g.PenX, g.Rect.Y, g.Rect.Width, g.Rect.Height, g.Texture, g.Uv, g.Color, g.Style);
            }

            Place(c.Codepoint, c.Index, advance, glyph.Offset.X, glyph.Offset.Y, glyph.Width, glyph.Height, glyph.IsVisible ? glyph.Texture : null, glyph.Uv, c.Color, c.Style);
            // Set after placing, so the space itself stays on the line that is cut.
            if (IsSpace(c.Codepoint)) breakAfter = line.Count;
        }

        Close(ref line, ref pen);

        // Pass 2: place lines vertically, truncate, align.
        var blockHeight = lines.Count == 0 ? 0f : (lines.Count - 1) * lineStep + metrics.LineHeight;
        var visible = lines.Count;
        // Drops lines from the bottom, possibly all of them. With line height and step 20, a box
        // of 50 shows two lines, as three need 60.
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && float.IsFinite(boxHeight))
        {
            while (visible > 0 && (visible - 1) * lineStep + metrics.LineHeight > boxHeight + 0.01f) visible--;
        }

        var shownHeight = visible == 0 ? 0f : (visible - 1) * lineStep + metrics.LineHeight;
        // Alignment values run row by row, three columns each: 5 gives row 1 and column 2, the
        // middle right.
        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        // Only the shown lines are aligned. Text taller than the box gets a negative top when
        // centred: 60 in a box of 50 starts at -5.
        var top = !float.IsFinite(boxHeight) ? 0f : row switch { 1 => (boxHeight - shownHeight) / 2f, 2 => boxHeight - shownHeight, _ => 0f };

        var placed = new List<PlacedGlyph>(characters.Count);
        var textLines = new List<TextLine>(visible);
        var maxWidth = 0f;
        // Includes lines dropped by truncation, so the reported width is that of the whole text.
        for (var i = 0; i < lines.Count; i++) maxWidth = MathF.Max(maxWidth, widths[i]);
        for (var i = 0; i < visible; i++)
        {
            var width = widths[i];
            var x = !float.IsFinite(boxWidth) ? 0f : column switch { 1 => (boxWidth - width) / 2f, 2 => boxWidth - width, _ => 0f };
            var lineTop = top + i * lineStep;
            var baseline = lineTop + metrics.Ascent;
            var first = placed.Count;
            foreach (var g in lines[i])
            {
                // Until here a glyph's rectangle is relative to its line's start and baseline;
                // adding x and the baseline moves it into text space.
                placed.Add(g with
                {
                    Line = i,
                    PenX = g.PenX + x,
                    Rect = new Rect(g.Rect.X + x, g.Rect.Y + baseline, g.Rect.Width, g.Rect.Height),
                });
            }

            var firstIndex = lines[i].Count > 0 ? lines[i][0].Index : (placed.Count > 0 ? placed[^1].Index + 1 : 0);
            textLines.Add(new TextLine(first, placed.Count - first, x, width, lineTop, baseline, metrics.LineHeight, firstIndex));
        }

        return new TextLayout(placed, textLines, size, maxWidth, blockHeight, visible < lines.Count);

        void Place(int codepoint, int index, float advance, float offsetX, float offsetY, float w, float h, ITexture? texture, Rect uv, Color color, FontStyle style)
        {
            line.Add(new PlacedGlyph(codepoint, index, lines.Count, pen, advance, new Rect(pen + offsetX, offsetY, w, h), texture, uv, color, style));
            pen += advance;
        }

        // Stores the current line and starts a fresh list, so the stored one is not written to
        // again. The width ends at the last glyph that is not a space, which keeps trailing spaces
        // from shifting centred or right-aligned lines.
        void Close(ref List<PlacedGlyph> current, ref float currentPen)
        {
            var width = 0f;
            foreach (var g in current)
            {
                if (!IsSpace(g.Codepoint)) width = MathF.Max(width, g.PenX + g.Advance);
            }

            lines.Add(current);
            widths.Add(width);
            current = [];
            currentPen = 0f;
            breakAfter = -1;
        }
    }

    /// <summary>Where to cut a full line: after its last space, else before the last ideograph or Thai letter, else before the new character.</summary>
    private static int BreakOpportunity(List<PlacedGlyph> line, int next, int breakAfter)
    {
        // The new character may itself start a line, so nothing needs carrying over; the caller
        // has already ruled out combining marks.
        if (IsBreakAnywhere(next)) return line.Count;
        // When the line ends in a space the cut equals its length, and again nothing is carried.
        if (breakAfter > 0 && breakAfter < line.Count + 1) return Math.Min(breakAfter, line.Count);
        // Stops above 0 so that at least one glyph stays on the line and each wrap makes progress.
        for (var i = line.Count - 1; i > 0; i--)
        {
            if (IsBreakAnywhere(line[i].Codepoint) && !IsCombining(line[i].Codepoint)) return i;
        }

        // A word longer than the box is split before the new character.
        return line.Count;
    }

    /// <summary>
    /// U+3000 is the ideographic space. A no-break space is not listed, so it is treated like a
    /// letter and gives no break.
    /// </summary>
    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    /// <summary>Scripts written without spaces between words: a line may break before any of their letters.</summary>
    private static bool IsBreakAnywhere(int c) =>
        c is (>= 0x0E00 and <= 0x0E7F) or (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Marks drawn on the letter before them (Thai vowels and tone marks, combining accents): never start a line.</summary>
    private static bool IsCombining(int c) =>
        c is (>= 0x0300 and <= 0x036F) or 0x0E31 or (>= 0x0E34 and <= 0x0E3A) or (>= 0x0E47 and <= 0x0E4E) or 0x200D or (>= 0xFE00 and <= 0xFE0F);
}
