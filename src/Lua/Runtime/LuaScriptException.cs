namespace Tarnvale.Lua.Runtime;

/// <summary>
/// A Lua error that reached C#: <see cref="Exception.Message"/> is the Lua error message and
/// <see cref="LuaTraceback"/> the Lua stack at the point of the error. When the error began as a C#
/// exception inside a binding call, that exception is the <see cref="Exception.InnerException"/>.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string luaTraceback, Exception? innerException = null)
        : base(message, innerException)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua traceback ("stack traceback:" and its frames), empty when Lua gave none.</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{LuaTraceback}";
}
