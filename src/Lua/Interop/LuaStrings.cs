using System.Buffers;
using System.Text;
using LuaType = KeraLua.LuaType;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Interop;

/// <summary>UTF-8 string crossing without managed garbage for short strings.</summary>
public static unsafe class LuaStrings
{
    private const int StackLimit = 512;

    /// <summary>Pushes <paramref name="text"/> as a Lua string, or nil for null.</summary>
    public static void Push(IntPtr l, string? text)
    {
        if (text is null)
        {
            lua_pushnil(l);
            return;
        }

        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= StackLimit)
        {
            var buffer = stackalloc byte[max];
            var length = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, max));
            lua_pushlstring(l, buffer, (nuint)length);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var length = Encoding.UTF8.GetBytes(text, rented);
            fixed (byte* pointer = rented) lua_pushlstring(l, pointer, (nuint)length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes raw bytes as a Lua string (Lua strings are byte strings).</summary>
    public static void Push(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* pointer = bytes) lua_pushlstring(l, pointer, (nuint)bytes.Length);
    }

    /// <summary>
    /// The string at <paramref name="index"/>, or null when the value is neither a string nor a number.
    /// Numbers are converted on a copy so the slot itself keeps its type (safe during <c>lua_next</c>).
    /// </summary>
    public static string? Read(IntPtr l, int index)
    {
        var type = (LuaType)lua_type(l, index);
        if (type == LuaType.String) return ReadRaw(l, index);
        if (type != LuaType.Number) return null;
        lua_pushvalue(l, index);
        var text = ReadRaw(l, -1);
        lua_pop(l, 1);
        return text;
    }

    /// <summary>The bytes of the string at <paramref name="index"/>, or null when it is not a string or number.</summary>
    public static byte[]? ReadBytes(IntPtr l, int index)
    {
        var type = (LuaType)lua_type(l, index);
        if (type != LuaType.String && type != LuaType.Number) return null;
        lua_pushvalue(l, index);
        nuint length;
        var pointer = lua_tolstring(l, -1, &length);
        var bytes = new ReadOnlySpan<byte>(pointer, checked((int)length)).ToArray();
        lua_pop(l, 1);
        return bytes;
    }

    private static string ReadRaw(IntPtr l, int index)
    {
        nuint length;
        var pointer = lua_tolstring(l, index, &length);
        return length == 0 ? string.Empty : Encoding.UTF8.GetString(pointer, checked((int)length));
    }
}
