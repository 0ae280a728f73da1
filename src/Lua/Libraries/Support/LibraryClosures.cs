using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Support;

/// <summary>Guarded callbacks with upvalues, wrapped the way <see cref="Interop.LuaModuleBuilder"/> wraps functions.</summary>
internal static unsafe class LibraryClosures
{
    /// <summary>
    /// Pops <paramref name="upvalues"/> values and pushes a script-facing function over
    /// <paramref name="function"/> that closes over them; its error marker is raised at the caller's line.
    /// </summary>
    public static void PushWrapped(LuaState state, IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues)
    {
        lua_pushcclosure(l, function, upvalues);
        state.WrapTop(l);
    }

    /// <summary>
    /// As <see cref="PushWrapped"/>, for a function that always takes <paramref name="arity"/> arguments
    /// and returns one value when it succeeds: the cheapest wrapper, without varargs (extra arguments
    /// are dropped, missing ones arrive as nil).
    /// </summary>
    public static void PushWrappedFixed(LuaState state, IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues, int arity)
    {
        lua_pushcclosure(l, function, upvalues);
        state.WrapTopFixed(l, arity);
    }

    /// <summary>Sets <c>t[name] = value</c> for the table at <paramref name="table"/> and the value on top (popped).</summary>
    public static void SetField(IntPtr l, int table, string name)
    {
        table = lua_absindex(l, table);
        Interop.LuaStrings.Push(l, name);
        lua_insert(l, -2);
        lua_rawset(l, table);
    }
}
