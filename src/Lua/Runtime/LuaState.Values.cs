using System.Runtime.CompilerServices;
using LuaType = KeraLua.LuaType;
using Tarnvale.Lua.Interop;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Pushes any C# value the runtime can hand to scripts: null as nil, booleans, numbers, strings,
    /// byte arrays (as Lua byte strings), enums (as integers), script references, value types with a
    /// script-side form, and other objects as userdata.
    /// </summary>
    public void Push(IntPtr l, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(l);
                break;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                break;
            case string s:
                LuaStrings.Push(l, s);
                break;
            case int i:
                lua_pushinteger(l, i);
                break;
            case long i:
                lua_pushinteger(l, i);
                break;
            case double d:
                lua_pushnumber(l, d);
                break;
            case float f:
                lua_pushnumber(l, f);
                break;
            case byte[] bytes:
                LuaStrings.Push(l, (ReadOnlySpan<byte>)bytes);
                break;
            case short or ushort or byte or sbyte or uint:
                lua_pushinteger(l, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong u:
                lua_pushinteger(l, unchecked((long)u));
                break;
            case decimal m:
                lua_pushnumber(l, (double)m);
                break;
            case Enum e:
                lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                PushComplex(l, value);
                break;
        }
    }

    /// <summary>
    /// Pushes <paramref name="value"/> as <see cref="Push"/> does, without boxing the common value types
    /// (int, long, double, float, bool): callbacks that run every frame pass these.
    /// </summary>
    public void Push<T>(IntPtr l, T value)
    {
        if (typeof(T) == typeof(int)) lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else Push(l, (object?)value);
    }

    /// <summary>
    /// The C# form of the value at <paramref name="index"/>: nil as null, booleans, integers as
    /// <see cref="long"/>, floats as <see cref="double"/>, strings, and the other kinds as described by
    /// <see cref="ToComplex"/>.
    /// </summary>
    public object? ToObject(IntPtr l, int index)
    {
        switch ((LuaType)lua_type(l, index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return lua_toboolean(l, index) != 0;
            case LuaType.Number:
                return lua_isinteger(l, index) != 0 ? (object)lua_tointegerx(l, index, null) : lua_tonumberx(l, index, null);
            case LuaType.String:
                return LuaStrings.Read(l, index);
            default:
                return ToComplex(l, index);
        }
    }
}
