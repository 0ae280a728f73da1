/*
 * Rewrites a Lua compile message as advice for the script's author: the script path is cut off the
 * front, then a leading line number, if any, moves into the sentence.
 */
using System.Text.RegularExpressions;

namespace Tarnvale.Content.Build;

/// <summary>Turns the runtime's compile messages ("Main.lua:12: '=' expected near 'x'") into "line 12: …".</summary>
public static partial class ScriptErrors
{
    public static string Describe(string message, string scriptPath)
    {
        var text = message.StartsWith(scriptPath + ":", StringComparison.Ordinal) ? message[(scriptPath.Length + 1)..] : message;
        var line = LeadingLine().Match(text);
        return line.Success
            ? $"line {line.Groups[1].Value}: {text[line.Length..].Trim()}; fix the syntax there."
            : $"{text}; fix the syntax.";
    }

    [GeneratedRegex(@"^(\d+):")]
    private static partial Regex LeadingLine();
}
