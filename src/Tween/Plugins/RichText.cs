using System.Text;

namespace Tarnvale.Tween.Plugins;

/// <summary>
/// A text split into visible characters and markup tags ("&lt;color=#f00&gt;", "&lt;/b&gt;"), so that a
/// reveal counts only what is seen and never cuts a tag in half. Tags left open by a partial reveal
/// are closed, when the full text closes them too.
/// </summary>
internal sealed class RichText
{
    private readonly List<Token> tokens = [];
    private readonly List<int> openTags = [];

    /// <summary>Number of visible characters.</summary>
    public int VisibleLength { get; private set; }

    public string Source { get; private set; } = "";

    /// <summary>Splits <paramref name="text"/>; without <paramref name="parseTags"/> every character is visible.</summary>
    public void Parse(string text, bool parseTags)
    {
        Source = text;
        tokens.Clear();
        VisibleLength = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (parseTags && text[i] == '<' && TryReadTag(text, i, out var tagEnd, out var closing, out var name))
            {
                tokens.Add(new Token(i, tagEnd - i, IsTag: true, closing, name, ClosedLater: false));
                i = tagEnd;
                continue;
            }

            tokens.Add(new Token(i, 1, IsTag: false, Closing: false, Name: "", ClosedLater: false));
            VisibleLength++;
            i++;
        }

        MarkClosedTags();
    }

    /// <summary>Appends the first <paramref name="visibleCount"/> visible characters with their tags, closing open ones.</summary>
    public void AppendPrefix(StringBuilder into, int visibleCount)
    {
        openTags.Clear();
        var shown = 0;
        for (var index = 0; index < tokens.Count; index++)
        {
            var token = tokens[index];
            if (!token.IsTag)
            {
                if (shown == visibleCount) break;
                into.Append(Source, token.Start, 1);
                shown++;
                continue;
            }

            into.Append(Source, token.Start, token.Length);
            if (token.Closing) CloseLast(token.Name);
            else if (token.ClosedLater) openTags.Add(index);
        }

        for (var i = openTags.Count - 1; i >= 0; i--) into.Append("</").Append(tokens[openTags[i]].Name).Append('>');
    }

    /// <summary>Appends up to <paramref name="count"/> visible characters from index <paramref name="fromVisible"/> on, without tags.</summary>
    public void AppendVisibleRange(StringBuilder into, int fromVisible, int count)
    {
        var seen = 0;
        foreach (var token in tokens)
        {
            if (count <= 0) return;
            if (token.IsTag) continue;
            if (seen >= fromVisible)
            {
                into.Append(Source, token.Start, 1);
                count--;
            }

            seen++;
        }
    }

    private void CloseLast(string name)
    {
        for (var i = openTags.Count - 1; i >= 0; i--)
        {
            if (tokens[openTags[i]].Name != name) continue;
            openTags.RemoveAt(i);
            return;
        }
    }

    private void MarkClosedTags()
    {
        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            if (!token.IsTag || token.Closing) continue;
            for (var j = i + 1; j < tokens.Count; j++)
            {
                if (tokens[j].IsTag && tokens[j].Closing && tokens[j].Name == token.Name)
                {
                    tokens[i] = token with { ClosedLater = true };
                    break;
                }
            }
        }
    }

    // A tag is "<name...>" or "</name>" with a letter or '#' first and no '<' inside.
    private static bool TryReadTag(string text, int at, out int end, out bool closing, out string name)
    {
        end = at;
        closing = false;
        name = "";
        var i = at + 1;
        if (i < text.Length && text[i] == '/')
        {
            closing = true;
            i++;
        }

        if (i >= text.Length || !(char.IsLetter(text[i]) || text[i] == '#')) return false;
        var nameStart = i;
        while (i < text.Length && text[i] != '>' && text[i] != '<') i++;
        if (i >= text.Length || text[i] != '>') return false;
        var body = text.AsSpan(nameStart, i - nameStart);
        var nameLength = 0;
        while (nameLength < body.Length && body[nameLength] != '=' && body[nameLength] != ' ') nameLength++;
        // "<#ff0000>" is shorthand for a colour tag and closes with "</color>".
        name = body[0] == '#' ? "color" : body[..nameLength].ToString().ToLowerInvariant();
        end = i + 1;
        return true;
    }

    private readonly record struct Token(int Start, int Length, bool IsTag, bool Closing, string Name, bool ClosedLater);
}
