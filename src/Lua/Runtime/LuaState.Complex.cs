/*
 * Carries structured values across the C#/Lua boundary in both directions. PushComplex picks a Lua
 * form from the runtime type of the value, and PushList sends its elements back through Push, so a
 * list is copied element by element. ToComplex goes the other way, choosing by Lua type and then,
 * for tables, by value kind. The two are not symmetrical: a pushed list is a plain table to Lua
 * and reads back as a LuaTable, not as a list.
 */
using System.Collections;
using System.Numerics;
using LuaType = KeraLua.LuaType;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Values;
using static Tarnvale.Lua.Native.LuaNative;
using Color = Tarnvale.Engine.Mathematics.Color;
using Rect = Tarnvale.Engine.Mathematics.Rect;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    private void PushComplex(IntPtr l, object value)
    {
        switch (value)
        {
            case LuaReference reference:
                // TryPush pushes nothing for a released handle, so nil fills the slot; otherwise
                // PushList would store the wrong stack value.
                if (!reference.TryPush(l)) lua_pushnil(l);
                break;
            case Vector3 v:
                PushVector3(l, v);
                break;
            case Vector2 v:
                PushVector2(l, v);
                break;
            case Vector4 v:
                PushVector4(l, v);
                break;
            case Quaternion q:
                PushQuaternion(l, q);
                break;
            case Color c:
                PushColor(l, c);
                break;
            case Rect r:
                PushRect(l, r);
                break;
            case Delegate:
                throw new ArgumentException($"A C# delegate ({value.GetType().Name}) cannot be passed to Lua; bind a method instead.", nameof(value));
            // A List<int> or int[] is copied into a table, but a non-generic class deriving from
            // List<int> fails the guard and goes to PushObject.
            case IList list when value is Array || value.GetType().IsGenericType:
                PushList(l, list);
                break;
            default:
                PushObject(l, value);
                break;
        }
    }

    /// <summary>Pushes a list or array as a new table (1-based, elements converted as <see cref="Push"/> does).</summary>
    internal void PushList(IntPtr l, IList list)
    {
        EnsureStack(l, 4);
        lua_createtable(l, list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            Push(l, list[i]);
            // Pops the element, leaving the table on top for the next round; index 0 lands at key
            // 1.
            lua_rawseti(l, -2, i + 1);
        }
    }

    /// <summary>
    /// Tables become <see cref="LuaTable"/> handles, except the script-side value types, which become
    /// their C# structs; functions become <see cref="LuaFunction"/> handles; userdata of ours become
    /// the C# object; light userdata become <see cref="IntPtr"/>; anything else is null.
    /// </summary>
    private object? ToComplex(IntPtr l, int index)
    {
        switch ((LuaType)lua_type(l, index))
        {
            case LuaType.Table:
                // A failed read makes its guard false, so the table still comes back, as a handle
                // rather than a struct.
                return ValueKindAt(l, index) switch
                {
                    LuaValueKind.Vector2 when TryReadVector2(l, index, out var v2) => v2,
                    LuaValueKind.Vector3 when TryReadVector3(l, index, out var v3) => v3,
                    LuaValueKind.Vector4 when TryReadVector4(l, index, out var v4) => v4,
                    LuaValueKind.Quaternion when TryReadQuaternion(l, index, out var q) => q,
                    LuaValueKind.Color when TryReadColor(l, index, out var c) => c,
                    LuaValueKind.Rect when TryReadRect(l, index, out var r) => r,
                    _ => ToTable(l, index),
                };
            case LuaType.Function:
                return ToFunction(l, index);
            case LuaType.UserData:
                return ToManagedObject(l, index);
            case LuaType.LightUserData:
                return lua_touserdata(l, index);
            default:
                return null;
        }
    }
}
