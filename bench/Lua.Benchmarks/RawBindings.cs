/*
 * Exposes a doubling function and a transform's Position to Lua by working directly on the Lua
 * stack. The constructor registers both as globals, Load turns a loop factory into a registry
 * reference, and Run and CallMethod invoke what such references name. The static callbacks run
 * when Lua calls back, and they find the transform through the handle stored in the userdata. Run
 * and CallMethod leave the stack at its former height when they succeed.
 */
using System.Runtime.InteropServices;
using KeraLua;
using Tarnvale.Engine.Core;
using KeraState = KeraLua.Lua;

namespace Tarnvale.Lua.Benchmarks;

/// <summary>
/// What a careful hand-written KeraLua binding of the same work looks like: registered
/// <see cref="LuaFunction"/> delegates on KeraLua's API, a userdata holding a GC handle for the
/// transform, and a table with x, y, z for the vector. The limit our generated binding is held to.
/// </summary>
internal sealed class RawBindings
{
    private readonly KeraState lua;
    /// <summary>
    /// Lua holds only native function pointers, so these fields keep the delegates from being
    /// collected while Lua can still call them.
    /// </summary>
    private readonly LuaFunction twice;
    private readonly LuaFunction index;
    private readonly LuaFunction newIndex;
    private GCHandle transformHandle;

    public RawBindings(KeraState lua, Transform transform)
    {
        this.lua = lua;
        twice = Twice;
        index = Index;
        newIndex = NewIndex;
        lua.Register("twice", twice);

        // The handle keeps the transform reachable and gives it a pointer-sized value that fits in
        // the userdata.
        transformHandle = GCHandle.Alloc(transform);
        var userdata = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(userdata, GCHandle.ToIntPtr(transformHandle));
        lua.NewMetaTable("Transform");
        lua.PushCFunction(index);
        lua.SetField(-2, "__index");
        lua.PushCFunction(newIndex);
        lua.SetField(-2, "__newindex");
        // The metatable is on top with the userdata below it; this pops the metatable and leaves
        // the userdata for SetGlobal.
        lua.SetMetaTable(-2);
        lua.SetGlobal("target");
    }

    /// <summary>Compiles a loop factory, calls it with the named global, and keeps the loop function.</summary>
    public int Load(string source, string argumentGlobal)
    {
        lua.LoadString(source);
        lua.GetGlobal(argumentGlobal);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        return lua.Ref(LuaRegistry.Index);
    }

    public long Run(int reference)
    {
        lua.RawGetInteger(LuaRegistry.Index, reference);
        if (lua.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        var result = lua.ToInteger(-1);
        lua.Pop(1);
        return result;
    }

    public bool CallMethod(int tableReference, string name)
    {
        lua.RawGetInteger(LuaRegistry.Index, tableReference);
        // GetField pushes a value even when the field is missing, so the early exit pops two: that
        // value and the table.
        if (lua.GetField(-1, name) != LuaType.Function)
        {
            lua.Pop(2);
            return false;
        }

        // The copy becomes self. The call consumes it and the function, leaving the first table
        // for the final Pop.
        lua.PushCopy(-2);
        if (lua.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        lua.Pop(1);
        return true;
    }

    private static int Twice(IntPtr state)
    {
        var l = KeraState.FromIntPtr(state);
        l.PushInteger(l.ToInteger(1) * 2);
        return 1;
    }

    private static Transform Self(KeraState l) =>
        (Transform)GCHandle.FromIntPtr(Marshal.ReadIntPtr(l.ToUserData(1))).Target!;

    private static int Index(IntPtr state)
    {
        var l = KeraState.FromIntPtr(state);
        // Returning 0 means no results, so Lua reads any other key as nil.
        if (l.ToString(2) != "Position") return 0;
        var position = Self(l).Position;
        l.CreateTable(0, 3);
        l.PushNumber(position.X);
        l.SetField(-2, "x");
        l.PushNumber(position.Y);
        l.SetField(-2, "y");
        l.PushNumber(position.Z);
        l.SetField(-2, "z");
        return 1;
    }

    private static int NewIndex(IntPtr state)
    {
        var l = KeraState.FromIntPtr(state);
        if (l.ToString(2) != "Position") return 0;
        // Index 3, the assigned value, counts from the bottom and stays valid as fields are
        // pushed. Afterwards x is at -3, y at -2 and z at -1.
        l.GetField(3, "x");
        l.GetField(3, "y");
        l.GetField(3, "z");
        Self(l).Position = new System.Numerics.Vector3((float)l.ToNumber(-3), (float)l.ToNumber(-2), (float)l.ToNumber(-1));
        l.Pop(3);
        return 0;
    }
}
