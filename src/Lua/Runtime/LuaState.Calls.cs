using System.Text;
using Tarnvale.Lua.Interop;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    /// <summary>Runs a chunk of source (or bytecode) text and returns its results.</summary>
    /// <exception cref="LuaScriptException">The chunk did not compile or raised an error.</exception>
    public object?[] DoString(string chunk, string chunkName = "=chunk")
    {
        EnsureUsable();
        return DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a chunk from bytes (source or this runtime's bytecode) and returns its results.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName)
    {
        EnsureUsable();
        ReleasePendingReferences();
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            LoadChunk(l, chunk, chunkName);
            ProtectedCall(l, 0, MultipleResults);
            return PopResults(l, top);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Reads every value above <paramref name="top"/> into an array and restores the top.</summary>
    internal object?[] PopResults(IntPtr l, int top)
    {
        var count = lua_gettop(l) - top;
        if (count == 0) return [];
        var results = new object?[count];
        for (var i = 0; i < count; i++) results[i] = ToObject(l, top + 1 + i);
        lua_settop(l, top);
        return results;
    }

    /// <summary>Grows the stack for <paramref name="count"/> more values, or fails with Lua's wording.</summary>
    internal static void EnsureStack(IntPtr l, int count)
    {
        if (lua_checkstack(l, count) == 0) throw new LuaScriptException("stack overflow", string.Empty);
    }
}
