using Tarnvale.Lua.Interop;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Support;

/// <summary>Argument reads the libraries need beyond <see cref="LuaArgs"/>: byte views without copies.</summary>
internal static unsafe class LibraryArgs
{
    /// <summary>
    /// The bytes of the string argument at <paramref name="index"/>, viewed in place (a number is
    /// converted in its slot, as Lua's own libraries do). Valid while the value stays on the stack.
    /// </summary>
    public static ReadOnlySpan<byte> CheckBytes(IntPtr l, int index, string function)
    {
        int type = lua_type(l, index);
        if (type != (int)KeraLua.LuaType.String && type != (int)KeraLua.LuaType.Number)
            throw LuaArgs.Expected(l, index, function, "string");
        nuint length;
        // A string is only read; a number is converted, which allocates.
        byte* pointer = type == (int)KeraLua.LuaType.String ? lua_tolstring_of_string(l, index, &length) : lua_tolstring(l, index, &length);
        return new ReadOnlySpan<byte>(pointer, checked((int)length));
    }

    /// <summary>As <see cref="CheckBytes"/>, or empty when the argument is absent or nil.</summary>
    public static ReadOnlySpan<byte> OptBytes(IntPtr l, int index, string function) =>
        LuaArgs.IsNoneOrNil(l, index) ? [] : CheckBytes(l, index, function);

    /// <summary>An integer argument that must lie in <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static int CheckIntegerInRange(IntPtr l, int index, string function, long fallback, long min, long max)
    {
        long value = LuaArgs.OptInteger(l, index, function, fallback);
        if (value < min || value > max)
            throw LuaScriptError.BadArgument(index, function, $"{value} is out of range {min}..{max}");
        return (int)value;
    }

    /// <summary>Raises "bad argument" with <paramref name="detail"/> from an exception's message.</summary>
    public static LuaScriptError Bad(int index, string function, string detail) =>
        LuaScriptError.BadArgument(index, function, detail);
}
