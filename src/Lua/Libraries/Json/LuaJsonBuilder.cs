using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// Builds decoded JSON on the Lua stack: objects and arrays as tables, null as <c>cjson.null</c>,
/// integers as Lua integers and other numbers as floats.
/// </summary>
internal sealed class LuaJsonBuilder(IntPtr l, bool arraysWithMetatable, int arrayMetatable) : IJsonValueBuilder
{
    public void BeginObject()
    {
        LuaState.EnsureStack(l, 4);
        lua_createtable(l, 0, 4);
    }

    public void EndObject()
    {
    }

    public void BeginArray()
    {
        LuaState.EnsureStack(l, 4);
        lua_createtable(l, 4, 0);
        if (arraysWithMetatable)
        {
            lua_pushvalue(l, arrayMetatable);
            lua_setmetatable(l, -2);
        }
    }

    public void EndArray()
    {
    }

    public void Key(ReadOnlySpan<byte> utf8) => LuaStrings.Push(l, utf8);

    public void SetField() => lua_rawset(l, -3);

    public void SetElement(long index) => lua_rawseti(l, -2, index);

    public void String(ReadOnlySpan<byte> utf8) => LuaStrings.Push(l, utf8);

    public void Integer(long value) => lua_pushinteger(l, value);

    public void Float(double value) => lua_pushnumber(l, value);

    public void Boolean(bool value) => lua_pushboolean(l, value ? 1 : 0);

    public void Null() => lua_pushlightuserdata(l, IntPtr.Zero);
}
