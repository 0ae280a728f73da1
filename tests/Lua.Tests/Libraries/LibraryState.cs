using Tarnvale.Lua.Libraries;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Tests.Libraries;

/// <summary>A fresh Lua state with the script libraries open, for one test class instance.</summary>
public abstract class LibraryState : IDisposable
{
    protected LibraryState()
    {
        State = new LuaState();
        ScriptLibraries.OpenAll(State);
    }

    protected LuaState State { get; }

    /// <summary>Runs a chunk and returns its first result.</summary>
    protected object? Eval(string chunk) => State.DoString(chunk, "@test.lua") is { Length: > 0 } results ? results[0] : null;

    /// <summary>Runs a chunk and returns the message of the error it raises.</summary>
    protected string ErrorOf(string chunk) =>
        Assert.Throws<LuaScriptException>(() => State.DoString(chunk, "@test.lua")).Message;

    public void Dispose()
    {
        State.Dispose();
        GC.SuppressFinalize(this);
    }
}
