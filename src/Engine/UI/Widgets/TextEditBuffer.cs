using System.Globalization;

namespace Tarnvale.Engine.UI.Widgets;

/// <summary>
/// The text a text field edits, with a caret and a selection, in UTF-16 indices that always fall on
/// boundaries of user-perceived characters: the caret never splits a surrogate pair, a combining
/// mark from its letter, or an emoji sequence. The selection runs between the anchor and the caret.
/// </summary>
public sealed class TextEditBuffer
{
    private string text = "";
    private int[] stops = [0];

    /// <summary>The text.</summary>
    public string Text => text;

    /// <summary>Where the caret is (a UTF-16 index on a character boundary).</summary>
    public int Caret { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int Anchor { get; private set; }

    public bool HasSelection => Caret != Anchor;

    public int SelectionStart => Math.Min(Caret, Anchor);

    public int SelectionEnd => Math.Max(Caret, Anchor);

    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Characters as the user sees them.</summary>
    public int Length => stops.Length - 1;

    /// <summary>Replaces the text; the caret and anchor keep their places where they still fit.</summary>
    public void SetText(string value)
    {
        text = value ?? "";
        stops = Boundaries(text);
        Caret = Snap(Caret);
        Anchor = Snap(Anchor);
    }

    /// <summary>Places the caret (and, unless <paramref name="extend"/>, the anchor) at the nearest boundary at or before <paramref name="index"/>.</summary>
    public void MoveTo(int index, bool extend = false)
    {
        Caret = Snap(index);
        if (!extend) Anchor = Caret;
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = text.Length;
    }

    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="insert"/>; the caret goes after it.</summary>
    public void Replace(string insert)
    {
        var start = SelectionStart;
        text = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(SelectionEnd));
        stops = Boundaries(text);
        Caret = Anchor = Snap(start + insert.Length);
    }

    /// <summary>Deletes the selection; false when nothing was selected.</summary>
    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        Replace("");
        return true;
    }

    /// <summary>Backspace: the selection, else the character (or word) before the caret.</summary>
    public void Backspace(bool word = false)
    {
        if (DeleteSelection() || Caret == 0) return;
        var from = word ? WordStartBefore(Caret) : Previous(Caret);
        Anchor = from;
        Replace("");
    }

    /// <summary>Delete: the selection, else the character (or word) after the caret.</summary>
    public void Delete(bool word = false)
    {
        if (DeleteSelection() || Caret == text.Length) return;
        var to = word ? WordEndAfter(Caret) : Next(Caret);
        Anchor = Caret;
        Caret = to;
        Replace("");
    }

    /// <summary>Left arrow: collapses a selection to its start, else moves one character (or word) back.</summary>
    public void Left(bool extend = false, bool word = false)
    {
        if (HasSelection && !extend)
        {
            MoveTo(SelectionStart);
            return;
        }

        MoveTo(word ? WordStartBefore(Caret) : Previous(Caret), extend);
    }

    /// <summary>Right arrow: collapses a selection to its end, else moves one character (or word) on.</summary>
    public void Right(bool extend = false, bool word = false)
    {
        if (HasSelection && !extend)
        {
            MoveTo(SelectionEnd);
            return;
        }

        MoveTo(word ? WordEndAfter(Caret) : Next(Caret), extend);
    }

    /// <summary>To the start of the caret's line.</summary>
    public void Home(bool extend = false)
    {
        var lineStart = Caret == 0 ? 0 : text.LastIndexOf('\n', Caret - 1) + 1;
        MoveTo(lineStart, extend);
    }

    /// <summary>To the end of the caret's line.</summary>
    public void End(bool extend = false)
    {
        var lineEnd = text.IndexOf('\n', Caret);
        MoveTo(lineEnd < 0 ? text.Length : lineEnd, extend);
    }

    /// <summary>The boundaries of the user-perceived characters, 0 and the length included.</summary>
    public static int[] Boundaries(string value)
    {
        var result = new List<int>(value.Length + 1) { 0 };
        var e = StringInfo.GetTextElementEnumerator(value);
        while (e.MoveNext())
        {
            var end = e.ElementIndex + e.GetTextElement().Length;
            if (end > result[^1]) result.Add(end);
        }

        return [.. result];
    }

    /// <summary>The number of user-perceived characters before <paramref name="index"/>.</summary>
    public int ElementsBefore(int index)
    {
        var i = Array.BinarySearch(stops, index);
        return i >= 0 ? i : ~i - 1;
    }

    private int Snap(int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        var i = Array.BinarySearch(stops, index);
        return i >= 0 ? index : stops[Math.Max(0, ~i - 1)];
    }

    private int Previous(int index)
    {
        var i = Array.BinarySearch(stops, index);
        if (i < 0) i = ~i;
        return stops[Math.Max(0, i - 1)];
    }

    private int Next(int index)
    {
        var i = Array.BinarySearch(stops, index);
        i = i < 0 ? ~i : i + 1;
        return stops[Math.Min(stops.Length - 1, i)];
    }

    private int WordStartBefore(int index)
    {
        var i = index;
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i = Previous(i);
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i = Previous(i);
        return i;
    }

    private int WordEndAfter(int index)
    {
        var i = index;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i = Next(i);
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i = Next(i);
        return i;
    }
}
