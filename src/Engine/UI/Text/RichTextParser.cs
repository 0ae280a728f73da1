using System.Globalization;
using System.Text;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.UI.Text;

/// <summary>
/// Splits rich text into styled runs. Tags: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>,
/// <c>&lt;color=#RRGGBB&gt;</c> (also #RGB, #RRGGBBAA and colour names, quoted or not) and
/// <c>&lt;size=N&gt;</c>, each closed by its end tag and nestable. Anything that is not a well-formed tag
/// (an unknown name, a bad value, an end tag that does not close the innermost open tag) stays in the
/// text as written, so no character of the input is ever lost; a tag left open styles the rest.
/// </summary>
public static class RichTextParser
{
    /// <summary>The runs of <paramref name="text"/>; runs carry only what their tags set.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var open = new List<(string Name, object? Value)>();
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out var tag, out var length) && Accepts(tag, open, out var value))
            {
                Flush();
                if (tag.Closing) open.RemoveAt(open.Count - 1);
                else open.Add((tag.Name, value));
                i += length;
                continue;
            }

            current.Append(text[i]);
            i++;
        }

        Flush();
        return runs;

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(StyleOf(current.ToString(), open));
            current.Clear();
        }
    }

    /// <summary>The text without its tags: what is shown.</summary>
    public static string StripTags(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var run in Parse(text)) builder.Append(run.Text);
        return builder.ToString();
    }

    private readonly record struct Tag(string Name, bool Closing, string? Value);

    private static bool TryReadTag(string text, int start, out Tag tag, out int length)
    {
        tag = default;
        length = 0;
        var end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length == 0 || body.Contains('<')) return false;
        var closing = body[0] == '/';
        if (closing) body = body[1..];
        string? value = null;
        var equals = body.IndexOf('=');
        if (equals >= 0)
        {
            if (closing) return false;
            value = body[(equals + 1)..].Trim().Trim('"').Trim('\'').ToString();
            body = body[..equals];
        }

        var name = body.ToString().ToLowerInvariant();
        if (name is not ("b" or "i" or "color" or "size")) return false;
        tag = new Tag(name, closing, value);
        length = end - start + 1;
        return true;
    }

    /// <summary>Whether the tag is well formed here; <paramref name="value"/> is the parsed colour or size of an opening tag.</summary>
    private static bool Accepts(Tag tag, List<(string Name, object? Value)> open, out object? value)
    {
        value = null;
        if (tag.Closing) return open.Count > 0 && open[^1].Name == tag.Name;
        switch (tag.Name)
        {
            case "b" or "i":
                return tag.Value is null;
            case "color":
                if (tag.Value is null || !TryParseColor(tag.Value, out var color)) return false;
                value = color;
                return true;
            default:
                if (!int.TryParse(tag.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) || size <= 0 || size > 1000) return false;
                value = size;
                return true;
        }
    }

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name of rich text.</summary>
    private static bool TryParseColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHtml(value, out color);
        if (NamedColors.TryGetValue(value, out var hex)) return Color.TryParseHtml(hex, out color);
        color = default;
        return false;
    }

    private static readonly Dictionary<string, string> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = "#00FFFF",
        ["black"] = "#000000",
        ["blue"] = "#0000FF",
        ["brown"] = "#A52A2A",
        ["cyan"] = "#00FFFF",
        ["darkblue"] = "#0000A0",
        ["fuchsia"] = "#FF00FF",
        ["green"] = "#008000",
        ["grey"] = "#808080",
        ["gray"] = "#808080",
        ["lightblue"] = "#ADD8E6",
        ["lime"] = "#00FF00",
        ["magenta"] = "#FF00FF",
        ["maroon"] = "#800000",
        ["navy"] = "#000080",
        ["olive"] = "#808000",
        ["orange"] = "#FFA500",
        ["purple"] = "#800080",
        ["red"] = "#FF0000",
        ["silver"] = "#C0C0C0",
        ["teal"] = "#008080",
        ["white"] = "#FFFFFF",
        ["yellow"] = "#FFFF00",
    };

    private static TextRun StyleOf(string text, List<(string Name, object? Value)> open)
    {
        Color? color = null;
        int? size = null;
        var bold = false;
        var italic = false;
        foreach (var (name, value) in open)
        {
            switch (name)
            {
                case "b": bold = true; break;
                case "i": italic = true; break;
                case "color": color = (Color)value!; break;
                case "size": size = (int)value!; break;
            }
        }

        FontStyle? style = bold || italic ? (bold ? FontStyle.Bold : 0) | (italic ? FontStyle.Italic : 0) : null;
        return new TextRun(text, color, style, size);
    }
}
