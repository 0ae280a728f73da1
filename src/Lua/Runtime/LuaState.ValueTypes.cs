/*
 * Moves small value types (vectors, quaternion, colour, rectangle) between C# and Lua as plain
 * tables with named number fields and a metatable for each kind. Setup must come first: it stores
 * the field names and the metatables in the Lua registry, and the push, read and kind checks go
 * through those stored references. Pushing builds a table, fills it by raw writes and attaches the
 * metatable. Reading checks only the fields, so an ordinary script table with the right names is
 * accepted too, while the kind check looks only at the metatable.
 */
using System.Numerics;
using LuaType = KeraLua.LuaType;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Values;
using static Tarnvale.Lua.Native.LuaNative;
using Color = Tarnvale.Engine.Mathematics.Color;
using Rect = Tarnvale.Engine.Mathematics.Rect;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Registry references indexed by the numeric LuaValueKind; setup fills only the entries from
    /// Vector2 to Rect.
    /// </summary>
    private readonly int[] valueMetatables = new int[7];
    /// <summary>
    /// The key fields hold registry references to Lua strings, not the strings themselves, so an
    /// access fetches the existing string instead of encoding it again. Kinds that use the same
    /// field name share one key.
    /// </summary>
    private int keyX;
    private int keyY;
    private int keyZ;
    private int keyW;
    private int keyR;
    private int keyG;
    private int keyB;
    private int keyA;
    private int keyWidth;
    private int keyHeight;

    /// <summary>
    /// Needs the bootstrap to have run, because ProtectedCall takes its traceback handler from the
    /// registry. An exception here makes the constructor close the state and rethrow.
    /// </summary>
    private void InstallValueTypes()
    {
        var l = handle;
        keyX = InternKey(l, "x");
        keyY = InternKey(l, "y");
        keyZ = InternKey(l, "z");
        keyW = InternKey(l, "w");
        keyR = InternKey(l, "r");
        keyG = InternKey(l, "g");
        keyB = InternKey(l, "b");
        keyA = InternKey(l, "a");
        keyWidth = InternKey(l, "width");
        keyHeight = InternKey(l, "height");

        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Tarnvale.Lua.Values.ValueTypes.lua")
            ?? throw new InvalidOperationException("The value-type scripts are missing from the Lua assembly.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        LoadChunk(l, memory.ToArray(), "@[tarnvale]/ValueTypes.lua");
        ProtectedCall(l, 0, 6);
        // luaL_ref pops the top of the stack, so the last of the six results is stored first. The
        // script must therefore return its metatables in enum order, Vector2 first and Rect last.
        for (var kind = (int)LuaValueKind.Rect; kind >= (int)LuaValueKind.Vector2; kind--) valueMetatables[kind] = luaL_ref(l, RegistryIndex);
    }

    /// <summary>
    /// luaL_ref pops the pushed string, leaving the stack as it was, and the registry entry keeps
    /// the string from being collected.
    /// </summary>
    private static int InternKey(IntPtr l, string key)
    {
        LuaStrings.Push(l, key);
        return luaL_ref(l, RegistryIndex);
    }

    /// <summary>Which script-side value type the table at <paramref name="index"/> is, by its metatable.</summary>
    public LuaValueKind ValueKindAt(IntPtr l, int index)
    {
        // lua_getmetatable pushes nothing when it returns 0, so this exit has nothing to pop.
        if (lua_type(l, index) != (int)LuaType.Table || lua_getmetatable(l, index) == 0) return LuaValueKind.None;
        for (var kind = (int)LuaValueKind.Vector2; kind <= (int)LuaValueKind.Rect; kind++)
        {
            lua_rawgeti(l, RegistryIndex, valueMetatables[kind]);
            // The candidate is at -1 and the table's own metatable at -2; raw equality compares
            // identity and runs no __eq.
            var same = lua_rawequal(l, -1, -2) != 0;
            lua_pop(l, 1);
            if (same)
            {
                lua_pop(l, 1);
                return (LuaValueKind)kind;
            }
        }

        lua_pop(l, 1);
        return LuaValueKind.None;
    }

    /// <summary>
    /// Leaves one new table on the stack. The size hint reserves two named fields and no array
    /// part, so filling it does not regrow the table.
    /// </summary>
    internal void PushVector2(IntPtr l, Vector2 v)
    {
        lua_createtable(l, 0, 2);
        SetNumber(l, keyX, v.X);
        SetNumber(l, keyY, v.Y);
        SetValueMetatable(l, LuaValueKind.Vector2);
    }

    internal void PushVector3(IntPtr l, Vector3 v)
    {
        lua_createtable(l, 0, 3);
        SetNumber(l, keyX, v.X);
        SetNumber(l, keyY, v.Y);
        SetNumber(l, keyZ, v.Z);
        SetValueMetatable(l, LuaValueKind.Vector3);
    }

    internal void PushVector4(IntPtr l, Vector4 v)
    {
        lua_createtable(l, 0, 4);
        SetNumber(l, keyX, v.X);
        SetNumber(l, keyY, v.Y);
        SetNumber(l, keyZ, v.Z);
        SetNumber(l, keyW, v.W);
        SetValueMetatable(l, LuaValueKind.Vector4);
    }

    /// <summary>
    /// Has the same four fields as a Vector4; only the metatable tells the two apart.
    /// </summary>
    internal void PushQuaternion(IntPtr l, Quaternion q)
    {
        lua_createtable(l, 0, 4);
        SetNumber(l, keyX, q.X);
        SetNumber(l, keyY, q.Y);
        SetNumber(l, keyZ, q.Z);
        SetNumber(l, keyW, q.W);
        SetValueMetatable(l, LuaValueKind.Quaternion);
    }

    internal void PushColor(IntPtr l, Color c)
    {
        lua_createtable(l, 0, 4);
        SetNumber(l, keyR, c.R);
        SetNumber(l, keyG, c.G);
        SetNumber(l, keyB, c.B);
        SetNumber(l, keyA, c.A);
        SetValueMetatable(l, LuaValueKind.Color);
    }

    internal void PushRect(IntPtr l, Rect r)
    {
        lua_createtable(l, 0, 4);
        SetNumber(l, keyX, r.X);
        SetNumber(l, keyY, r.Y);
        SetNumber(l, keyWidth, r.Width);
        SetNumber(l, keyHeight, r.Height);
        SetValueMetatable(l, LuaValueKind.Rect);
    }

    /// <summary>Reads numeric fields of the table at <paramref name="index"/>; false when it is not a table or a field is not a number.</summary>
    internal bool TryReadVector2(IntPtr l, int index, out Vector2 value)
    {
        value = default;
        if (lua_type(l, index) != (int)LuaType.Table) return false;
        // TryField pushes a key before it reads the table, which would shift a relative index.
        // With five values on the stack, -1 becomes 5 here; left as -1, it would point at the key
        // in slot 6.
        index = lua_absindex(l, index);
        if (!TryField(l, index, keyX, out var x) || !TryField(l, index, keyY, out var y)) return false;
        value = new Vector2(x, y);
        return true;
    }

    internal bool TryReadVector3(IntPtr l, int index, out Vector3 value)
    {
        value = default;
        if (lua_type(l, index) != (int)LuaType.Table) return false;
        index = lua_absindex(l, index);
        if (!TryField(l, index, keyX, out var x) || !TryField(l, index, keyY, out var y) || !TryField(l, index, keyZ, out var z)) return false;
        value = new Vector3(x, y, z);
        return true;
    }

    internal bool TryReadVector4(IntPtr l, int index, out Vector4 value)
    {
        value = default;
        if (lua_type(l, index) != (int)LuaType.Table) return false;
        index = lua_absindex(l, index);
        if (!TryField(l, index, keyX, out var x) || !TryField(l, index, keyY, out var y) || !TryField(l, index, keyZ, out var z) || !TryField(l, index, keyW, out var w)) return false;
        value = new Vector4(x, y, z, w);
        return true;
    }

    /// <summary>
    /// Goes through the Vector4 reader, so any table with numeric x, y, z and w is accepted,
    /// whatever its metatable.
    /// </summary>
    internal bool TryReadQuaternion(IntPtr l, int index, out Quaternion value)
    {
        value = default;
        if (!TryReadVector4(l, index, out var v)) return false;
        value = new Quaternion(v.X, v.Y, v.Z, v.W);
        return true;
    }

    internal bool TryReadColor(IntPtr l, int index, out Color value)
    {
        value = default;
        if (lua_type(l, index) != (int)LuaType.Table) return false;
        index = lua_absindex(l, index);
        if (!TryField(l, index, keyR, out var r) || !TryField(l, index, keyG, out var g) || !TryField(l, index, keyB, out var b)) return false;
        // Alpha is optional: {r=1, g=0, b=0} reads as (1, 0, 0, 1), and an alpha that does not
        // convert to a number also becomes 1.
        value = new Color(r, g, b, TryField(l, index, keyA, out var a) ? a : 1f);
        return true;
    }

    internal bool TryReadRect(IntPtr l, int index, out Rect value)
    {
        value = default;
        if (lua_type(l, index) != (int)LuaType.Table) return false;
        index = lua_absindex(l, index);
        if (!TryField(l, index, keyX, out var x) || !TryField(l, index, keyY, out var y) || !TryField(l, index, keyWidth, out var w) || !TryField(l, index, keyHeight, out var h)) return false;
        value = new Rect(x, y, w, h);
        return true;
    }

    /// <summary>
    /// Expects the target table on top of the stack. Once key and number are pushed it sits at -3,
    /// and lua_rawset pops both, so the table is on top again for the next field.
    /// </summary>
    private static void SetNumber(IntPtr l, int keyRef, float value)
    {
        lua_rawgeti(l, RegistryIndex, keyRef);
        lua_pushnumber(l, value);
        lua_rawset(l, -3);
    }

    /// <summary>
    /// lua_setmetatable pops the metatable, leaving the finished table on top as the result of the
    /// push.
    /// </summary>
    private void SetValueMetatable(IntPtr l, LuaValueKind kind)
    {
        lua_rawgeti(l, RegistryIndex, valueMetatables[(int)kind]);
        lua_setmetatable(l, -2);
    }

    /// <summary>
    /// The table index must be absolute. The raw read ignores __index, so only fields stored in the
    /// table itself count. Lua's number conversion also accepts numeric strings: "3" reads as 3,
    /// while nil fails. The popped slot leaves the stack balanced either way, and the double is
    /// narrowed to float.
    /// </summary>
    private static bool TryField(IntPtr l, int table, int keyRef, out float value)
    {
        lua_rawgeti(l, RegistryIndex, keyRef);
        lua_rawget(l, table);
        int isNumber;
        var number = lua_tonumberx(l, -1, &isNumber);
        lua_pop(l, 1);
        value = (float)number;
        return isNumber != 0;
    }
}
