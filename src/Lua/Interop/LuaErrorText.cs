using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Interop;

/// <summary>How a C# exception reads when it reaches a script as a Lua error.</summary>
public static class LuaErrorText
{
    /// <summary>The line that introduces the C# stack inside a Lua error message.</summary>
    public const string StackHeader = "C# stack:";

    /// <summary>
    /// Script mistakes (<see cref="LuaScriptError"/>) read as their message alone. A Lua error coming back
    /// through C# keeps its Lua message and traceback. Anything else carries the exception type, its
    /// message and the C# stack, so the developer sees both sides of the failure.
    /// </summary>
    public static string ForScript(Exception exception) => exception switch
    {
        LuaScriptError scriptError => scriptError.Message,
        Engine.Core.ObjectDestroyedException destroyed => destroyed.Message,
        LuaScriptException luaError when luaError.LuaTraceback.Length > 0 => $"{luaError.Message}\n{luaError.LuaTraceback}",
        LuaScriptException luaError => luaError.Message,
        _ => $"{exception.GetType().FullName}: {exception.Message}\n{StackHeader}\n{exception.StackTrace}",
    };
}
