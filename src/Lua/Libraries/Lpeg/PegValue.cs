using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>
/// A Lua value a pattern carries (a capture's function, table, constant or group name). Patterns share
/// subtrees, so each value is its own registry handle, released when no pattern holds it any more.
/// </summary>
internal sealed class PegValue(LuaState state, int reference) : LuaReference(state, reference)
{
    private protected override string Kind => "pattern value";

    /// <summary>Takes a handle to the value at <paramref name="index"/>.</summary>
    public static PegValue At(LuaState state, IntPtr l, int index) => new(state, state.CreateReference(l, index));

    /// <summary>Pushes the value; nil if the state let it go.</summary>
    public void Push(IntPtr l)
    {
        if (!TryPush(l)) Native.LuaNative.lua_pushnil(l);
    }
}
