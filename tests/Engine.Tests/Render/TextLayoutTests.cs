/*
 * Pins text layout with a headless face whose advances are round numbers, so expected widths and
 * positions can be worked out by hand. Most tests call TextLayoutEngine with Settings(), varied
 * through with expressions, and read the lines and glyphs it returns. LinesOf and Slice turn a
 * layout back into strings for the wrapping cases. The last tests cover the font fallback chain
 * and the quads that TextQuads writes to a recorded frame.
 */
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;

namespace Tarnvale.Engine.Tests.Render;

/// <summary>Layout on the headless face: at size 20 a narrow glyph advances 10, a wide one 20, a line is 20 high.</summary>
public sealed class TextLayoutTests
{
    private readonly HeadlessFontBackend fonts = new(new RecordedTexture("white", 1, 1));

    private TextSettings Settings(int size = 20) => new() { Font = Font.Default(fonts), FontSize = size };

    /// <summary>
    /// At size 20, "abc" is 3 × 10 and "你好" is 2 × 20. The Thai word has four letters of 10, and
    /// its two marks add nothing.
    /// </summary>
    [Theory]
    [InlineData("abc", 30f)]
    [InlineData("你好", 40f)]
    [InlineData("สวัสดี", 40f)] // two of the six code points are marks drawn on their letter
    [InlineData("ab  ", 20f)]  // trailing spaces do not count
    [InlineData("", 0f)]
    public void Preferred_width_adds_advances(string text, float width) =>
        Assert.Equal(width, TextLayoutEngine.PreferredWidth([new TextRun(text)], Settings()));

    /// <summary>
    /// In the first case "hello big " fills exactly 100. In the second, "hello " would be 60 wide,
    /// but its trailing space does not count, so 50 fits in 55 and the space stays on that line.
    /// "ab 一二" is 20 + 10 + 40 = 70, which just fits. A newline ends a line and belongs to neither
    /// side.
    /// </summary>
    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        { "hello big world", 100f, ["hello big ", "world"] },
        { "hello big world", 55f, ["hello ", "big ", "world"] },
        { "abcdefgh", 40f, ["abcd", "efgh"] },                 // a word longer than the line is cut
        { "一二三四五", 60f, ["一二三", "四五"] },                 // ideographs break anywhere
        { "ab 一二三", 70f, ["ab 一二", "三"] },
        { "line one\nline two", 1000f, ["line one", "line two"] },
        { "กี่ทุ่ม", 15f, ["กี่", "ทุ่", "ม"] },                       // marks stay with their letter
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrapping_breaks_at_spaces_and_between_ideographs(string text, float width, string[] lines)
    {
        // The height of 1000 leaves room for every line, so no case is cut by truncation.
        var layout = TextLayoutEngine.Layout(text, Settings(), width, 1000f);
        Assert.Equal(lines, LinesOf(text, layout));
    }

    /// <summary>
    /// The text is 30 wide and 20 high in a box of 100 by 100. That leaves 70 across, so 35 centres
    /// it, and 80 down, so 40 puts it in the middle.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> AnchorCases => new()
    {
        { TextAnchor.UpperLeft, 0f, 0f },
        { TextAnchor.UpperCenter, 35f, 0f },
        { TextAnchor.UpperRight, 70f, 0f },
        { TextAnchor.MiddleLeft, 0f, 40f },
        { TextAnchor.MiddleCenter, 35f, 40f },
        { TextAnchor.LowerRight, 70f, 80f },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Alignment_places_lines_in_the_box(TextAnchor anchor, float x, float top)
    {
        var layout = TextLayoutEngine.Layout("abc", Settings() with { Alignment = anchor }, 100f, 100f);
        var line = Assert.Single(layout.Lines);
        Assert.Equal(x, line.X);
        Assert.Equal(top, line.Top);
        // Tops are measured downwards from the box, and the ascent at size 20 is 16, so the
        // baseline lies 16 below the top.
        Assert.Equal(top + 16f, line.Baseline);
        Assert.Equal(x, layout.Glyphs[0].Rect.X);
        Assert.Equal(top, layout.Glyphs[0].Rect.Y);
    }

    [Fact]
    public void Line_spacing_and_truncation()
    {
        var settings = Settings() with { LineSpacing = 1.5f };
        var overflow = TextLayoutEngine.Layout("a\nb\nc\nd", settings with { VerticalOverflow = VerticalWrapMode.Overflow }, 100f, 50f);
        // Lines are 20 × 1.5 = 30 apart. The spacing is not added after the last one, so the
        // height is 90 + 20 = 110.
        Assert.Equal([0f, 30f, 60f, 90f], overflow.Lines.Select(l => l.Top));
        Assert.Equal(110f, overflow.Height);
        Assert.False(overflow.Truncated);

        var truncated = TextLayoutEngine.Layout("a\nb\nc\nd", settings, 100f, 50f);
        // The second line covers 30 to 50 and just fits the box; the third would end at 80. Height
        // still reports the full 110, not the height of the lines that were kept.
        Assert.Equal(2, truncated.Lines.Count);
        Assert.True(truncated.Truncated);
        Assert.Equal(110f, truncated.Height);
        Assert.Equal(2, truncated.Glyphs.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var settings = Settings() with { BestFit = true, MinSize = 8, MaxSize = 60 };
        // "abcdef" is 3 × size wide: one line at size 30 fits 90 units; at 31 it wraps to two lines, too high for 40.
        var layout = TextLayoutEngine.Layout("abcdef", settings, 90f, 40f);
        Assert.Equal(30, layout.FontSize);

        var tiny = TextLayoutEngine.Layout("a very long text that cannot fit", settings, 20f, 10f);
        // When even the smallest size does not fit, the result is MinSize and not an error.
        Assert.Equal(8, tiny.FontSize);
    }

    [Fact]
    public void Runs_keep_their_colours_and_indices()
    {
        var green = Color.FromBytes(0x1C, 0xBF, 0x1E);
        var layout = TextLayoutEngine.Layout([new TextRun("Ping "), new TextRun("85ms", green)], Settings(), 500f, 100f);
        Assert.Equal(Color.White, layout.Glyphs[0].Color);
        // "Ping " has five characters and its space is a glyph too, so the second run starts at
        // glyph 5. Indices count through the joined text of the runs, and the pen there stands at
        // 5 × 10 = 50.
        Assert.All(layout.Glyphs.Skip(5), g => Assert.Equal(green, g.Color));
        Assert.Equal(5, layout.Glyphs[5].Index);
        Assert.Equal(50f, layout.Glyphs[5].PenX);
    }

    [Fact]
    public void Characters_the_primary_face_lacks_come_from_the_fallback_chain()
    {
        // Claims only code points below 0x250, so a Chinese character has to come from another
        // face.
        var latinOnly = new HeadlessFontFace("Latin Only", new RecordedTexture("white", 1, 1), c => c < 0x250);
        var font = new Font("Latin", latinOnly, fonts);
        Assert.Same(latinOnly, font.FaceFor('a'));
        var fallback = font.FaceFor(0x4E2D);
        Assert.NotSame(latinOnly, fallback);
        Assert.Equal(2, font.Chain.Count);
        // The next ideograph gets the same fallback object, so the chain does not need a new face
        // for each character.
        Assert.Same(fallback, font.FaceFor(0x4E2E));
        Assert.Same(latinOnly, font.FaceFor('\n'));
    }

    [Fact]
    public void Glyph_quads_land_in_the_box_in_y_up_space_with_bold_and_italic()
    {
        var backend = new RecordingRenderBackend();
        var list = new DrawList(backend);
        var material = new Material(BuiltinShaders.Default);
        var layout = TextLayoutEngine.Layout([new TextRun("ab"), new TextRun("c", Style: FontStyle.BoldAndItalic)], Settings(), 100f, 40f);
        // The list needs an open frame and pass when it is flushed, and LastFrame is read only
        // after EndFrame.
        backend.BeginFrame();
        backend.BeginPass(RenderPass.ScreenSpace("text", 720, 1280));
        TextQuads.Append(list, layout, new Rect(100, 500, 100, 40), material, Color.White);
        list.Flush();
        backend.EndFrame();
        var draw = Assert.Single(backend.LastFrame!.Draws);

        Assert.Equal(4, draw.QuadCount); // a, b, and c drawn twice for bold
        Assert.Equal(new Rect(100, 524, 10, 16), draw.QuadBounds(0)); // top at the box top (540), 16 (the ascent) high
        // Quads 0 and 1 are a and b, so 2 is the first of the two drawn for c. The shear makes it
        // wider than the glyph's advance of 10.
        var italic = draw.QuadBounds(2);
        Assert.True(italic.Width > 10f, "Italic quads are sheared.");
    }

    private static string[] LinesOf(string text, TextLayout layout) =>
        layout.Lines.Select(l => Slice(text, layout, l)).ToArray();

    /// <summary>
    /// Glyph indices are UTF-16 offsets into the text, so the end is the last glyph's index plus
    /// the length of its code point: 1 for most, 2 for one above 0xFFFF.
    /// </summary>
    private static string Slice(string text, TextLayout layout, TextLine line)
    {
        // An empty line has no last glyph; without this return, the lookup below would read the
        // glyph before the line or fail.
        if (line.GlyphCount == 0) return "";
        var first = layout.Glyphs[line.FirstGlyph].Index;
        var last = layout.Glyphs[line.FirstGlyph + line.GlyphCount - 1];
        var end = last.Index + char.ConvertFromUtf32(last.Codepoint).Length;
        return text[first..end];
    }
}
