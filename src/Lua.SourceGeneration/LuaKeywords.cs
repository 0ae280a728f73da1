using System.Collections.Generic;

namespace Tarnvale.Lua.SourceGeneration;

/// <summary>Lua's reserved words, which cannot be written as plain identifiers in stubs.</summary>
internal static class LuaKeywords
{
    private static readonly HashSet<string> Words = new()
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    public static bool IsKeyword(string name) => Words.Contains(name);
}
