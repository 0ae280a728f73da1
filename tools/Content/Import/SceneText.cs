/*
 * Parses a text scene in one pass, by recursive descent, into sections that callers then query by
 * name. Parse makes a one-use instance and ParseAll walks the text, starting a section at each
 * bracketed header and giving the properties that follow to it. Value reads one value and calls
 * itself for the contents of lists, dictionaries and constructor calls. The readers share the
 * position cursor, and each leaves it just past what it consumed. Errors are thrown as
 * SkeletonFormatException without a place; Parse adds the source and line from where the cursor
 * stopped.
 */
using System.Globalization;
using System.Text;
using Tarnvale.Skeletal.Data;

namespace Tarnvale.Content.Import;

/// <summary>
/// A parsed text scene: its sections in order ("[kind attr=value …]" headers, each followed by
/// "key = value" properties). Values are numbers (double), strings, booleans, null, lists,
/// dictionaries and constructor calls such as Vector2(1, 2), which become <see cref="SceneCall"/>.
/// </summary>
public sealed class SceneText
{
    /// <summary>
    /// The outermost value counts as depth 1, so 64 nested lists parse and the 65th throws.
    /// </summary>
    private const int MaxDepth = 64;
    private readonly string text;
    /// <summary>
    /// Index of the next unread character; it equals the text length once all is read.
    /// </summary>
    private int position;
    private int depth;

    private SceneText(string text)
    {
        this.text = text;
    }

    public List<SceneSection> Sections { get; } = [];

    public static SceneText Parse(string text, string source)
    {
        var scene = new SceneText(text);
        try
        {
            scene.ParseAll();
        }
        catch (SkeletonFormatException e)
        {
            throw new SkeletonFormatException($"{source}: line {scene.Line()}: {e.Message}", e);
        }

        return scene;
    }

    private int Line() => text.AsSpan(0, Math.Min(position, text.Length)).Count('\n') + 1;

    private void ParseAll()
    {
        SceneSection? current = null;
        while (true)
        {
            SkipSpace();
            if (position >= text.Length) return;
            if (text[position] == '[')
            {
                position++;
                SkipSpace();
                var kind = Identifier();
                current = new SceneSection(kind);
                // A header cut off by the end of the text cannot loop forever: Identifier throws
                // when it finds no name.
                while (true)
                {
                    SkipSpace();
                    if (Peek() == ']')
                    {
                        position++;
                        break;
                    }

                    var key = Identifier();
                    SkipSpace();
                    Expect('=');
                    // A repeated attribute replaces the earlier one; properties below behave the
                    // same way.
                    current.Attributes[key] = Value();
                }

                // The list and current hold the same object, so properties read later still land
                // in this section.
                Sections.Add(current);
                continue;
            }

            if (current is null) throw new SkeletonFormatException("a property comes before the first [section]");
            // The name runs up to the equals sign instead of going through Identifier, so it may
            // hold any other character on the line. Reaching a newline first means the line is no
            // property.
            var start = position;
            while (position < text.Length && text[position] != '=' && text[position] != '\n') position++;
            if (Peek() != '=') throw new SkeletonFormatException($"'{text[start..position].Trim()}' is not \"key = value\"");
            var name = text[start..position].Trim();
            position++;
            current.Properties[name] = Value();
        }
    }

    private object? Value()
    {
        // Nesting is bounded so a hostile file fails with a message, not a stack overflow.
        if (++depth > MaxDepth) throw new SkeletonFormatException($"values nest more than {MaxDepth} deep");
        try
        {
            return ValueInside();
        }
        finally
        {
            // Siblings must not add up: only values that are still open count towards the limit.
            depth--;
        }
    }

    private object? ValueInside()
    {
        SkipSpace();
        var c = Peek();
        switch (c)
        {
            case '"':
                return String();
            // The one-character prefix is dropped, so a prefixed string and a plain one give equal
            // values.
            case '&' or '^':
                position++;
                return String();
            case '[':
            {
                position++;
                var list = new List<object?>();
                while (true)
                {
                    SkipSpace();
                    if (Peek() == ']')
                    {
                        position++;
                        return list;
                    }

                    list.Add(Value());
                    SkipSpace();
                    // Commas are optional and may trail: [1, 2,] and [1 2] both give two items.
                    // Dictionaries and call arguments follow the same rule.
                    if (Peek() == ',') position++;
                }
            }
            case '{':
            {
                position++;
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (true)
                {
                    SkipSpace();
                    if (Peek() == '}')
                    {
                        position++;
                        return map;
                    }

                    // Keys of any kind become text, with null as "null". Two keys with the same
                    // text collide and the later value wins.
                    var key = Value()?.ToString() ?? "null";
                    SkipSpace();
                    Expect(':');
                    map[key] = Value();
                    SkipSpace();
                    if (Peek() == ',') position++;
                }
            }
        }

        // A signed infinity starts with its sign and so goes to Number; a bare inf is handled as a
        // word below.
        if (c == '-' || c == '+' || c == '.' || char.IsDigit(c)) return Number();
        if (!char.IsLetter(c) && c != '_') throw new SkeletonFormatException($"unexpected '{c}' where a value should be");
        var word = Identifier();
        switch (word)
        {
            case "true":
                return true;
            case "false":
                return false;
            case "null":
                return null;
            case "inf":
                return double.PositiveInfinity;
            case "nan":
                return double.NaN;
        }

        SkipSpace();
        // Typed arrays write their element type first: Array[StringName]([...]).
        if (Peek() == '[')
        {
            while (position < text.Length && text[position] != ']') position++;
            // The element type is skipped, not kept: Array[StringName]([1]) becomes a SceneCall
            // named Array whose single argument is the list.
            Expect(']');
            SkipSpace();
        }

        Expect('(');
        var args = new List<object?>();
        while (true)
        {
            SkipSpace();
            if (Peek() == ')')
            {
                position++;
                return new SceneCall(word, args);
            }

            args.Add(Value());
            SkipSpace();
            if (Peek() == ',') position++;
        }
    }

    private string String()
    {
        Expect('"');
        var builder = new StringBuilder();
        while (true)
        {
            if (position >= text.Length) throw new SkeletonFormatException("a string is not closed");
            var c = text[position++];
            if (c == '"') return builder.ToString();
            if (c != '\\')
            {
                builder.Append(c);
                continue;
            }

            if (position >= text.Length) throw new SkeletonFormatException("a string is not closed");
            var escaped = text[position++];
            // Any other escaped character stands for itself, which covers the quote and the
            // backslash.
            builder.Append(escaped switch { 'n' => '\n', 't' => '\t', 'r' => '\r', _ => escaped });
        }
    }

    private double Number()
    {
        var start = position;
        // A sign is taken here or straight after an exponent letter, so 1e-5 is one number while
        // 1-2 stops after the 1.
        if (Peek() is '-' or '+') position++;
        while (position < text.Length && (char.IsDigit(text[position]) || text[position] is '.' or 'e' or 'E' || (text[position] is '-' or '+' && text[position - 1] is 'e' or 'E'))) position++;
        var token = text[start..position];
        if (token is "-inf" or "+inf") return token[0] == '-' ? double.NegativeInfinity : double.PositiveInfinity;
        // For -inf the token is just the sign, and the letters that follow are read as a word.
        if (position < text.Length && char.IsLetter(text[position]))
        {
            var word = Identifier();
            if (word == "inf") return token == "-" ? double.NegativeInfinity : double.PositiveInfinity;
            throw new SkeletonFormatException($"'{token}{word}' is not a number");
        }

        return double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : throw new SkeletonFormatException($"'{token}' is not a number");
    }

    private string Identifier()
    {
        var start = position;
        while (position < text.Length && (char.IsLetterOrDigit(text[position]) || text[position] is '_' or '/')) position++;
        if (position == start) throw new SkeletonFormatException($"expected a name, found '{Peek()}'");
        return text[start..position];
    }

    private void SkipSpace()
    {
        while (position < text.Length)
        {
            var c = text[position];
            // A semicolon starts a comment that runs to the end of the line. Strings are read by
            // String, so a semicolon inside one is kept.
            if (c == ';')
            {
                while (position < text.Length && text[position] != '\n') position++;
            }
            else if (char.IsWhiteSpace(c))
            {
                position++;
            }
            else
            {
                return;
            }
        }
    }

    /// <summary>
    /// Returns a NUL character at the end of the text, so callers can compare without a bounds
    /// check.
    /// </summary>
    private char Peek() => position < text.Length ? text[position] : '\0';

    private void Expect(char c)
    {
        if (Peek() != c) throw new SkeletonFormatException(position >= text.Length ? $"the file ends where '{c}' should be" : $"expected '{c}', found '{Peek()}'");
        position++;
    }
}

/// <summary>One "[kind …]" section with its header attributes and its properties.</summary>
public sealed class SceneSection(string kind)
{
    public string Kind { get; } = kind;

    public Dictionary<string, object?> Attributes { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives null both when the attribute is missing and when its value is not a string: id="3"
    /// returns 3 as text, but id=3 was parsed as a double and returns null.
    /// </summary>
    public string? Attribute(string name) => Attributes.GetValueOrDefault(name) as string;
}

/// <summary>A constructor-style value: its type name and arguments, e.g. Vector2(1, 2).</summary>
public sealed record SceneCall(string Name, List<object?> Args);
