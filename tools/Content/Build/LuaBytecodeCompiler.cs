using Tarnvale.Lua.Loading;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Content.Build;

/// <summary>
/// Compiles scripts to bytecode of the game's Lua runtime, keeping line information so script
/// errors in the game still name their lines. A script that does not compile is reported with its
/// line and nothing is shipped for it.
/// </summary>
public sealed class LuaBytecodeCompiler : IScriptCompiler
{
    public string Identity => "lua-bytecode/5.4";

    public byte[]? Compile(byte[] source, string scriptPath, out string error)
    {
        try
        {
            error = "";
            return LuaCompiler.Compile(source, "@" + scriptPath);
        }
        catch (LuaScriptException exception)
        {
            error = ScriptErrors.Describe(exception.Message, scriptPath);
            return null;
        }
    }
}
