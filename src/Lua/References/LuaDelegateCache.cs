using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;
using LuaType = KeraLua.LuaType;

namespace Tarnvale.Lua.References;

/// <summary>
/// The delegates made from script functions, one per (function, delegate type), so that a script
/// can remove a listener it added by passing the same function. Lives as long as its state.
/// </summary>
internal sealed unsafe class LuaDelegateCache
{
    private readonly LuaState state;
    private readonly Dictionary<(long Id, Type Type), Delegate> delegates = [];
    private int idsRef;
    private long nextId = 1;

    public LuaDelegateCache(LuaState state)
    {
        this.state = state;
    }

    /// <summary>Number of delegates made so far.</summary>
    public int Count => delegates.Count;

    public TDelegate GetOrCreate<TDelegate>(IntPtr l, int index, Func<LuaFunction, TDelegate> create)
        where TDelegate : Delegate
    {
        index = lua_absindex(l, index);
        LuaState.EnsureStack(l, 3);
        PushIdTable(l);
        lua_pushvalue(l, index);
        lua_rawget(l, -2);
        long id;
        if (lua_type(l, -1) == (int)LuaType.Number)
        {
            id = lua_tointegerx(l, -1, null);
            lua_pop(l, 2);
        }
        else
        {
            lua_pop(l, 1);
            id = nextId++;
            lua_pushvalue(l, index);
            lua_pushinteger(l, id);
            lua_rawset(l, -3);
            lua_pop(l, 1);
        }

        if (delegates.TryGetValue((id, typeof(TDelegate)), out var existing)) return (TDelegate)existing;
        var created = create(state.ToFunction(l, index)!);
        delegates[(id, typeof(TDelegate))] = created;
        return created;
    }

    private void PushIdTable(IntPtr l)
    {
        if (idsRef == 0)
        {
            lua_createtable(l, 0, 8);
            idsRef = luaL_ref(l, RegistryIndex);
        }

        lua_rawgeti(l, RegistryIndex, idsRef);
    }
}
