namespace Tarnvale.Lua.Interop;

/// <summary>
/// Thrown inside a binding call to report a mistake of the calling script (a bad argument, a call on
/// a destroyed object). It reaches Lua as a plain Lua error with only this message, no C# stack: the
/// fault is in the script, and the Lua position tells where.
/// </summary>
public sealed class LuaScriptError : Exception
{
    public LuaScriptError(string message)
        : base(message)
    {
    }

    /// <summary>The standard Lua wording for a bad argument: "bad argument #n to 'name' (detail)".</summary>
    public static LuaScriptError BadArgument(int position, string functionName, string detail) =>
        new($"bad argument #{position} to '{functionName}' ({detail})");
}
