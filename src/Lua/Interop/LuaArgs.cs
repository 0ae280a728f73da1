using LuaType = KeraLua.LuaType;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Interop;

/// <summary>
/// Argument checks for callbacks, with Lua's own wording ("bad argument #1 to 'encode' (string
/// expected, got nil)"). They throw <see cref="LuaScriptError"/>, which the guard turns into a Lua error.
/// </summary>
public static unsafe class LuaArgs
{
    /// <summary>Lua's name for the type of the value at <paramref name="index"/> ("no value" past the top).</summary>
    public static string TypeName(IntPtr l, int index) => (LuaType)lua_type(l, index) switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserData => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        LuaType.UserData => "userdata",
        LuaType.Thread => "thread",
        _ => "unknown",
    };

    /// <summary>True when the argument is absent or nil.</summary>
    public static bool IsNoneOrNil(IntPtr l, int index) => lua_type(l, index) <= 0;

    public static long CheckInteger(IntPtr l, int index, string function)
    {
        int isNumber;
        var value = lua_tointegerx(l, index, &isNumber);
        if (isNumber != 0) return value;
        if (lua_type(l, index) == (int)LuaType.Number) throw LuaScriptError.BadArgument(index, function, "number has no integer representation");
        throw Expected(l, index, function, "number");
    }

    public static double CheckNumber(IntPtr l, int index, string function)
    {
        int isNumber;
        var value = lua_tonumberx(l, index, &isNumber);
        return isNumber != 0 ? value : throw Expected(l, index, function, "number");
    }

    public static string CheckString(IntPtr l, int index, string function) =>
        LuaStrings.Read(l, index) ?? throw Expected(l, index, function, "string");

    public static byte[] CheckBytes(IntPtr l, int index, string function) =>
        LuaStrings.ReadBytes(l, index) ?? throw Expected(l, index, function, "string");

    /// <summary>Lua truthiness: only nil and false are false.</summary>
    public static bool ToBoolean(IntPtr l, int index) => lua_toboolean(l, index) != 0;

    public static void CheckType(IntPtr l, int index, LuaType type, string function)
    {
        if ((LuaType)lua_type(l, index) != type) throw Expected(l, index, function, type.ToString().ToLowerInvariant());
    }

    public static long OptInteger(IntPtr l, int index, string function, long fallback) =>
        IsNoneOrNil(l, index) ? fallback : CheckInteger(l, index, function);

    public static double OptNumber(IntPtr l, int index, string function, double fallback) =>
        IsNoneOrNil(l, index) ? fallback : CheckNumber(l, index, function);

    public static string? OptString(IntPtr l, int index, string function, string? fallback) =>
        IsNoneOrNil(l, index) ? fallback : CheckString(l, index, function);

    /// <summary>The "X expected, got Y" error for argument <paramref name="index"/>.</summary>
    public static LuaScriptError Expected(IntPtr l, int index, string function, string expected) =>
        LuaScriptError.BadArgument(index, function, $"{expected} expected, got {TypeName(l, index)}");
}
