/*
 * Checks that markup is split into styled runs and that whatever is not a valid tag stays in the
 * text. Each case parses its input, writes the runs through Describe and compares the joined
 * string; a separate test checks the text left by StripTags.
 */
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI.Text;

namespace Tarnvale.Engine.Tests.UI;

public sealed class RichTextParserTests
{
    /// <summary>Input → runs written as text|colour|style|size, joined by " / " ("-" for unset).</summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "plain", "plain|-|-|-" },
        { "Ping <color=#1CBF1E>85ms</color>", "Ping |-|-|- / 85ms|#1CBF1E|-|-" },
        { "<b>bold</b> and <i>it</i>", "bold|-|Bold|- /  and |-|-|- / it|-|Italic|-" },
        { "<b><i>both</i></b>", "both|-|BoldAndItalic|-" },
        { "<size=30>big</size>small", "big|-|-|30 / small|-|-|-" },
        { "<color=red>r<color=#00F>b</color>r</color>", "r|#FF0000|-|- / b|#0000FF|-|- / r|#FF0000|-|-" },
        { "<color=\"#FF000080\">half</color>", "half|#FF000080|-|-" },
        { "<COLOR=#fff>caps</COLOR>", "caps|#FFFFFF|-|-" },
        { "a < b > c", "a < b > c|-|-|-" },
        { "<u>kept</u>", "<u>kept</u>|-|-|-" },
        { "<color=nope>x</color>", "<color=nope>x</color>|-|-|-" },
        { "<size=0>x</size>", "<size=0>x</size>|-|-|-" },
        { "<b>x</i></b>", "x</i>|-|Bold|-" },
        { "</b>stray", "</b>stray|-|-|-" },
        { "<b>open to the end", "open to the end|-|Bold|-" },
        { "<color=#1CBF1E>", "" },
        { "", "" },
        { "<b>泰文ไทย</b>", "泰文ไทย|-|Bold|-" },
    };

    /// <summary>
    /// Nested tags stack: closing the inner colour brings back the outer one, so red, blue, red
    /// gives three runs. Unknown tags, unusable values such as size 0 and closing tags that match
    /// nothing remain as literal text. A tag with no text after it yields no run, hence the empty
    /// result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesTagsAndKeepsEverythingElse(string input, string expected)
    {
        var runs = RichTextParser.Parse(input);
        Assert.Equal(expected, string.Join(" / ", runs.Select(Describe)));
    }

    [Fact]
    public void StrippingTagsLeavesTheShownText() =>
        Assert.Equal("Ping 85ms <u>x</u>", RichTextParser.StripTags("Ping <color=#1CBF1E>85ms</color> <u>x</u>"));

    /// <summary>
    /// Unset values are null and print as "-". Opaque colours come out with six digits, others with
    /// eight.
    /// </summary>
    private static string Describe(TextRun run) =>
        $"{run.Text}|{(run.Color is { } c ? c.ToHtml() : "-")}|{run.Style?.ToString() ?? "-"}|{run.Size?.ToString() ?? "-"}";
}
