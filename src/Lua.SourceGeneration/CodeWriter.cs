/*
 * Collects text line by line, with depth as the shared count of indent units put before each line.
 * Open and Indent raise it, and each needs a later Close or Outdent to restore it.
 */
using System.Text;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>An indenting text builder for the generated C# and Lua files.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder builder = new();
    private readonly string indentUnit;
    private int depth;

    public CodeWriter(string indentUnit = "    ")
    {
        this.indentUnit = indentUnit;
    }

    public CodeWriter Line(string text = "")
    {
        // A blank line gets no indentation, so it carries no trailing spaces.
        if (text.Length > 0)
        {
            for (var i = 0; i < depth; i++) builder.Append(indentUnit);
            builder.Append(text);
        }

        builder.Append('\n');
        return this;
    }

    public CodeWriter Open(string text)
    {
        Line(text);
        Line("{");
        depth++;
        return this;
    }

    public CodeWriter Close(string suffix = "")
    {
        // Lowered before writing, so the brace lines up with the one Open wrote.
        depth--;
        Line("}" + suffix);
        return this;
    }

    public void Indent() => depth++;

    public void Outdent() => depth--;

    public override string ToString() => builder.ToString();
}
