using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnvale.Engine.Core;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;
using Color = Tarnvale.Engine.Mathematics.Color;
using LuaType = KeraLua.LuaType;
using Rect = Tarnvale.Engine.Mathematics.Rect;

namespace Tarnvale.Lua.Interop;

/// <summary>
/// The conversions generated bindings (and hand-written callbacks) use on the stack of a call:
/// <c>Check*</c> reads an argument or throws <see cref="LuaScriptError"/> in Lua's wording,
/// <c>Is*</c> tests an argument for overload choice, <c>Push*</c> hands a result to the script.
/// Nil stands for null wherever a reference type or nullable is expected.
/// </summary>
public static unsafe class LuaMarshal
{
    /// <summary>Number of arguments of the running call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ArgumentCount(IntPtr l) => lua_gettop(l);

    // ---- numbers, booleans, strings ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt32(IntPtr l, int index, string function)
    {
        int isNumber;
        var value = lua_tointegerx(l, index, &isNumber);
        if (isNumber != 0 && value is >= int.MinValue and <= int.MaxValue) return (int)value;
        return (int)CheckIntegerSlow(l, index, function, int.MinValue, int.MaxValue);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInt64(IntPtr l, int index, string function)
    {
        int isNumber;
        var value = lua_tointegerx(l, index, &isNumber);
        return isNumber != 0 ? value : CheckIntegerSlow(l, index, function, long.MinValue, long.MaxValue);
    }

    /// <summary>An integer argument within [<paramref name="min"/>, <paramref name="max"/>] (for the narrower integer types).</summary>
    public static long CheckIntegerInRange(IntPtr l, int index, string function, long min, long max)
    {
        int isNumber;
        var value = lua_tointegerx(l, index, &isNumber);
        if (isNumber != 0 && value >= min && value <= max) return value;
        return CheckIntegerSlow(l, index, function, min, max);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckDouble(IntPtr l, int index, string function)
    {
        int isNumber;
        var value = lua_tonumberx(l, index, &isNumber);
        return isNumber != 0 ? value : throw LuaArgs.Expected(l, index, function, "number");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CheckSingle(IntPtr l, int index, string function) => (float)CheckDouble(l, index, function);

    /// <summary>A boolean argument; nil (or absent) reads as false.</summary>
    public static bool CheckBoolean(IntPtr l, int index, string function)
    {
        var type = (LuaType)lua_type(l, index);
        if (type == LuaType.Boolean) return lua_toboolean(l, index) != 0;
        if (type is LuaType.Nil or LuaType.None) return false;
        throw LuaArgs.Expected(l, index, function, "boolean");
    }

    /// <summary>A string argument (numbers convert, as in Lua); nil gives null.</summary>
    public static string? CheckString(IntPtr l, int index, string function)
    {
        var type = (LuaType)lua_type(l, index);
        if (type is LuaType.Nil or LuaType.None) return null;
        return LuaStrings.Read(l, index) ?? throw LuaArgs.Expected(l, index, function, "string");
    }

    /// <summary>A byte-string argument; nil gives null.</summary>
    public static byte[]? CheckBytes(IntPtr l, int index, string function) =>
        IsNil(l, index) ? null : LuaStrings.ReadBytes(l, index) ?? throw LuaArgs.Expected(l, index, function, "string");

    public static bool IsNil(IntPtr l, int index) => lua_type(l, index) <= 0;

    public static bool IsNumber(IntPtr l, int index) => lua_type(l, index) == (int)LuaType.Number;

    public static bool IsInteger(IntPtr l, int index) => lua_isinteger(l, index) != 0;

    public static bool IsBoolean(IntPtr l, int index) => lua_type(l, index) == (int)LuaType.Boolean;

    /// <summary>A string, or nil (which a string parameter accepts as null).</summary>
    public static bool IsStringOrNil(IntPtr l, int index) => lua_type(l, index) is (int)LuaType.String or <= 0;

    public static bool IsTable(IntPtr l, int index) => lua_type(l, index) == (int)LuaType.Table;

    public static bool IsFunctionOrNil(IntPtr l, int index) => lua_type(l, index) is (int)LuaType.Function or <= 0;

    public static void PushBoolean(IntPtr l, bool value) => lua_pushboolean(l, value ? 1 : 0);

    public static void PushInteger(IntPtr l, long value) => lua_pushinteger(l, value);

    public static void PushNumber(IntPtr l, double value) => lua_pushnumber(l, value);

    public static void PushString(IntPtr l, string? value) => LuaStrings.Push(l, value);

    public static void PushBytes(IntPtr l, byte[]? value)
    {
        if (value is null) lua_pushnil(l);
        else LuaStrings.Push(l, (ReadOnlySpan<byte>)value);
    }

    public static void PushNil(IntPtr l) => lua_pushnil(l);

    // ---- objects ----

    /// <summary>
    /// The object a method or property was called on (argument 1). A destroyed scene object or
    /// component is an error that says so; a missing or foreign self says how to call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr l, string function)
        where T : class
    {
        if (LuaState.FromPointer(l).ToManagedObject(l, 1) is T self && !IsDestroyed(self)) return self;
        throw SelfError<T>(l, function);
    }

    /// <summary>An object argument of type <typeparamref name="T"/> (or a subtype); nil gives null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(IntPtr l, int index, string function)
        where T : class
    {
        if (lua_type(l, index) <= 0) return null;
        var value = LuaState.FromPointer(l).ToManagedObject(l, index);
        if (value is T typed)
        {
            if (IsDestroyed(typed)) throw new LuaScriptError($"bad argument #{index} to '{function}' (the {typeof(T).Name} was destroyed)");
            return typed;
        }

        throw LuaArgs.Expected(l, index, function, typeof(T).Name);
    }

    /// <summary>A boxed struct argument of type <typeparamref name="T"/> (structs without a script-side form cross as userdata).</summary>
    public static T CheckStruct<T>(IntPtr l, int index, string function)
        where T : struct =>
        LuaState.FromPointer(l).ToManagedObject(l, index) is T value ? value : throw LuaArgs.Expected(l, index, function, typeof(T).Name);

    /// <summary>Whether the argument is an object of type <typeparamref name="T"/>, or nil.</summary>
    public static bool IsObjectOrNil<T>(IntPtr l, int index)
    {
        if (lua_type(l, index) <= 0) return true;
        return LuaState.FromPointer(l).ToManagedObject(l, index) is T;
    }

    public static void PushObject(IntPtr l, object? value) => LuaState.FromPointer(l).PushObject(l, value);

    /// <summary>Whether <paramref name="value"/> is a destroyed scene object or component.</summary>
    public static bool IsDestroyed(object value) => value switch
    {
        SceneObject sceneObject => sceneObject.IsDestroyed,
        Component component => component.IsDestroyed,
        _ => false,
    };

    // ---- any value ----

    /// <summary>Any argument in its general C# form (<see cref="LuaState.ToObject"/>).</summary>
    public static object? CheckValue(IntPtr l, int index) => LuaState.FromPointer(l).ToObject(l, index);

    /// <summary>Any value in its general Lua form (<see cref="LuaState.Push"/>).</summary>
    public static void PushValue(IntPtr l, object? value) => LuaState.FromPointer(l).Push(l, value);

    // ---- script references and delegates ----

    /// <summary>A function argument as a handle; nil gives null.</summary>
    public static LuaFunction? CheckFunction(IntPtr l, int index, string function)
    {
        var type = (LuaType)lua_type(l, index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type != LuaType.Function) throw LuaArgs.Expected(l, index, function, "function");
        return LuaState.FromPointer(l).ToFunction(l, index);
    }

    /// <summary>A table argument as a handle; nil gives null.</summary>
    public static LuaTable? CheckTable(IntPtr l, int index, string function)
    {
        var type = (LuaType)lua_type(l, index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type != LuaType.Table) throw LuaArgs.Expected(l, index, function, "table");
        return LuaState.FromPointer(l).ToTable(l, index);
    }

    /// <summary>
    /// A C# delegate calling the script function argument; nil gives null. The same script function
    /// gives the same delegate, so a listener added from a script can be removed by passing the same
    /// function again. The delegate checks its function on each call: once the function is released or
    /// its state closed, calling the delegate does nothing.
    /// </summary>
    public static TDelegate? CheckDelegate<TDelegate>(IntPtr l, int index, string function, Func<LuaFunction, TDelegate> create)
        where TDelegate : Delegate
    {
        var type = (LuaType)lua_type(l, index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type != LuaType.Function) throw LuaArgs.Expected(l, index, function, "function");
        return LuaState.FromPointer(l).Delegates.GetOrCreate(l, index, create);
    }

    /// <summary>Converts a script result to the return type of a delegate made from a script function.</summary>
    public static T? ConvertResult<T>(object?[] results) => results.Length == 0 ? default : LuaConvert.To<T>(results[0]);

    // ---- value types ----

    public static Vector2 CheckVector2(IntPtr l, int index, string function) =>
        LuaState.FromPointer(l).TryReadVector2(l, index, out var value) ? value : throw LuaArgs.Expected(l, index, function, "Vector2");

    public static Vector3 CheckVector3(IntPtr l, int index, string function) =>
        LuaState.FromPointer(l).TryReadVector3(l, index, out var value) ? value : throw LuaArgs.Expected(l, index, function, "Vector3");

    public static Vector4 CheckVector4(IntPtr l, int index, string function) =>
        LuaState.FromPointer(l).TryReadVector4(l, index, out var value) ? value : throw LuaArgs.Expected(l, index, function, "Vector4");

    public static Quaternion CheckQuaternion(IntPtr l, int index, string function) =>
        LuaState.FromPointer(l).TryReadQuaternion(l, index, out var value) ? value : throw LuaArgs.Expected(l, index, function, "Quaternion");

    public static Color CheckColor(IntPtr l, int index, string function) =>
        LuaState.FromPointer(l).TryReadColor(l, index, out var value) ? value : throw LuaArgs.Expected(l, index, function, "Color");

    public static Rect CheckRect(IntPtr l, int index, string function) =>
        LuaState.FromPointer(l).TryReadRect(l, index, out var value) ? value : throw LuaArgs.Expected(l, index, function, "Rect");

    public static bool IsVector2(IntPtr l, int index) => LuaState.FromPointer(l).TryReadVector2(l, index, out _);

    public static bool IsVector3(IntPtr l, int index) => LuaState.FromPointer(l).TryReadVector3(l, index, out _);

    public static bool IsVector4(IntPtr l, int index) => LuaState.FromPointer(l).TryReadVector4(l, index, out _);

    public static bool IsQuaternion(IntPtr l, int index) => LuaState.FromPointer(l).TryReadQuaternion(l, index, out _);

    public static bool IsColor(IntPtr l, int index) => LuaState.FromPointer(l).TryReadColor(l, index, out _);

    public static bool IsRect(IntPtr l, int index) => LuaState.FromPointer(l).TryReadRect(l, index, out _);

    public static void PushVector2(IntPtr l, Vector2 value) => LuaState.FromPointer(l).PushVector2(l, value);

    public static void PushVector3(IntPtr l, Vector3 value) => LuaState.FromPointer(l).PushVector3(l, value);

    public static void PushVector4(IntPtr l, Vector4 value) => LuaState.FromPointer(l).PushVector4(l, value);

    public static void PushQuaternion(IntPtr l, Quaternion value) => LuaState.FromPointer(l).PushQuaternion(l, value);

    public static void PushColor(IntPtr l, Color value) => LuaState.FromPointer(l).PushColor(l, value);

    public static void PushRect(IntPtr l, Rect value) => LuaState.FromPointer(l).PushRect(l, value);

    // ---- arrays and lists ----

    /// <summary>An array argument from a table (1-based sequence); nil gives null. Elements convert as <see cref="LuaConvert"/> does.</summary>
    public static T[]? CheckArray<T>(IntPtr l, int index, string function)
    {
        var items = ReadSequence<T>(l, index, function);
        return items?.ToArray();
    }

    /// <summary>A list argument from a table (1-based sequence); nil gives null.</summary>
    public static List<T>? CheckList<T>(IntPtr l, int index, string function) => ReadSequence<T>(l, index, function);

    /// <summary>Pushes an array or list as a new table; null as nil.</summary>
    public static void PushList(IntPtr l, IList? list)
    {
        if (list is null) lua_pushnil(l);
        else LuaState.FromPointer(l).PushList(l, list);
    }

    private static List<T>? ReadSequence<T>(IntPtr l, int index, string function)
    {
        var type = (LuaType)lua_type(l, index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type != LuaType.Table) throw LuaArgs.Expected(l, index, function, $"table of {typeof(T).Name}");
        var state = LuaState.FromPointer(l);
        index = lua_absindex(l, index);
        var length = (int)lua_rawlen(l, index);
        var items = new List<T>(length);
        LuaState.EnsureStack(l, 2);
        for (var i = 1; i <= length; i++)
        {
            lua_rawgeti(l, index, i);
            try
            {
                items.Add(ConvertElement<T>(state, l, function, index, i));
            }
            finally
            {
                lua_pop(l, 1);
            }
        }

        return items;
    }

    private static T ConvertElement<T>(LuaState state, IntPtr l, string function, int index, int position)
    {
        try
        {
            return LuaConvert.To<T>(state.ToObject(l, -1))!;
        }
        catch (InvalidCastException exception)
        {
            throw LuaScriptError.BadArgument(index, function, $"element {position}: {exception.Message}");
        }
    }

    /// <summary>The error when no overload of <paramref name="function"/> fits the arguments; it lists the overloads.</summary>
    public static LuaScriptError NoOverload(IntPtr l, string function, int offset, string signatures)
    {
        var count = lua_gettop(l);
        var types = new List<string>();
        for (var i = offset + 1; i <= count; i++) types.Add(LuaArgs.TypeName(l, i));
        return new LuaScriptError($"no overload of '{function}' takes ({string.Join(", ", types)}); it has: {signatures}");
    }

    private static long CheckIntegerSlow(IntPtr l, int index, string function, long min, long max)
    {
        int isNumber;
        var value = lua_tointegerx(l, index, &isNumber);
        if (isNumber != 0) throw LuaScriptError.BadArgument(index, function, $"number out of range {min}..{max}");
        if (lua_type(l, index) == (int)LuaType.Number) throw LuaScriptError.BadArgument(index, function, "number has no integer representation");
        throw LuaArgs.Expected(l, index, function, "number");
    }

    private static LuaScriptError SelfError<T>(IntPtr l, string function)
    {
        var self = lua_type(l, 1) > 0 ? LuaState.FromPointer(l).ToManagedObject(l, 1) : null;
        if (self is T && IsDestroyed(self)) return new LuaScriptError($"'{function}' called on a destroyed {self.GetType().Name}: scripts must not keep using an object after it is destroyed");
        var member = function[(function.LastIndexOf('.') + 1)..];
        return new LuaScriptError($"'{function}' needs a {typeof(T).Name} as self, got {LuaArgs.TypeName(l, 1)}: call it as obj:{member}(...) or set obj.{member}, not with '.'");
    }
}
