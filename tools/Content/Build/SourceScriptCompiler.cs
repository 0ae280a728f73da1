using System.Text.RegularExpressions;

namespace Tarnvale.Content.Build;

/// <summary>
/// Ships scripts as source, which the loader accepts as well as bytecode, after a syntax check by
/// the same Lua 5.4 the game runs: the script is compiled and thrown away, never run.
/// </summary>
public sealed class SourceScriptCompiler : IScriptCompiler, IDisposable
{
    private readonly KeraLua.Lua lua = new(openLibs: false);

    public string Identity => "lua-source/5.4-checked";

    public byte[]? Compile(byte[] source, string scriptPath, out string error)
    {
        lock (lua)
        {
            var status = lua.LoadBuffer(source, "@" + scriptPath);
            var message = status == KeraLua.LuaStatus.OK ? null : lua.ToString(-1);
            lua.Pop(1);
            if (message is null)
            {
                error = "";
                return source;
            }

            error = ScriptErrors.Describe(message, scriptPath);
            return null;
        }
    }

    public void Dispose() => lua.Dispose();
}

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
