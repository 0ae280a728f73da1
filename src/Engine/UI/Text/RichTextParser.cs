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
            if (text[i] == '<' && TryReadTag(text, i, out var tag, out var length) && Apply(tag, open))
            {
                Flush();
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

        var name = body.Trim().ToString().ToLowerInvariant();
        if (name is not ("b" or "i" or "color" or "size")) return false;
        tag = new Tag(name, closing, value);
        length = end - start + 1;
        return true;
    }

    private static bool Apply(Tag tag, List<(string Name, object? Value)> open)
    {
        if (tag.Closing)
        {
            if (open.Count == 0 || open[^1].Name != tag.Name) return false;
            open.RemoveAt(open.Count - 1);
            return true;
        }

        switch (tag.Name)
        {
            case "b" or "i":
                if (tag.Value is not null) return false;
                open.Add((tag.Name, null));
                return true;
            case "color":
                if (tag.Value is null || !Color.TryParseHtml(tag.Value, out var color)) return false;
                open.Add((tag.Name, color));
                return true;
            default:
                if (!int.TryParse(tag.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) || size <= 0 || size > 1000) return false;
                open.Add((tag.Name, size));
                return true;
        }
    }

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
