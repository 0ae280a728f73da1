using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// Builds decoded JSON on the Lua stack: objects and arrays as tables, null as <c>cjson.null</c>,
/// integers as Lua integers and other numbers as floats. Reused by one library instance, one
/// document at a time (<see cref="Start"/>).
/// </summary>
/// <remarks>
/// Documents are mostly lists of records of one shape, so each table is created with room for as
/// many members as the last one finished at its depth: no rehash while it fills, and stores into
/// that room need no GC transition. Object keys repeat, so recent ones are kept interned in stack
/// slots below the document and pushed by copy instead of being hashed and looked up again. The
/// caller stops the Lua collector while a document is built (<see cref="LuaCollectorPause"/>), so
/// every allocation here skips the GC transition too.
/// </remarks>
internal sealed unsafe class LuaJsonBuilder : IJsonValueBuilder
{
    /// <summary>Stack slots (and cache entries) kept for recent keys; a power of two.</summary>
    private const int KeySlots = 64;

    /// <summary>Lua interns strings up to this length; longer keys are pushed each time.</summary>
    private const int MaxCachedKey = 40;

    /// <summary>Room given to a table that has no sibling to go by, as the library always did.</summary>
    private const int DefaultRoom = 4;

    /// <summary>Most room a sibling's size may ask for, so one big table does not bloat its small siblings.</summary>
    private const int MaxRoom = 64;

    /// <summary>Depths whose sizes are remembered; deeper tables get <see cref="DefaultRoom"/>.</summary>
    private const int RememberedDepths = 32;

    private readonly int[] lastObjectSize = new int[RememberedDepths];
    private readonly int[] lastArraySize = new int[RememberedDepths];
    private Container[] open = new Container[16];
    private int depth;

    private readonly byte[] keyBytes = new byte[KeySlots * MaxCachedKey];
    private readonly int[] keyLength = new int[KeySlots];

    private IntPtr l;
    private bool arraysWithMetatable;
    private int arrayMetatable;
    private int keySlotBase;

    private struct Container
    {
        public int Room;
        public int Count;
    }

    /// <summary>Prepares for one document built on <paramref name="state"/>'s stack, above its current top.</summary>
    public void Start(IntPtr state, bool withArrayMetatable, int arrayMetatableIndex)
    {
        l = state;
        arraysWithMetatable = withArrayMetatable;
        arrayMetatable = arrayMetatableIndex;
        depth = 0;
        // A document nested thousands deep does not keep its container stack for every later one.
        if (open.Length > 1024) open = new Container[16];
        lastObjectSize.AsSpan().Clear();
        lastArraySize.AsSpan().Clear();
        keyLength.AsSpan().Fill(-1);
        LuaState.EnsureStack(l, KeySlots + 4);
        keySlotBase = lua_gettop(l) + 1;
        lua_settop(l, keySlotBase + KeySlots - 1);
    }

    /// <summary>Moves the finished document down over the key slots, leaving it one above the original top.</summary>
    public void Finish()
    {
        lua_copy(l, -1, keySlotBase);
        lua_settop(l, keySlotBase);
    }

    public void BeginObject()
    {
        LuaState.EnsureStack(l, 4);
        int room = Room(lastObjectSize);
        lua_createtable_collector_stopped(l, 0, room);
        Push(room);
    }

    public void EndObject() => Pop(lastObjectSize);

    public void BeginArray()
    {
        LuaState.EnsureStack(l, 4);
        int room = Room(lastArraySize);
        lua_createtable_collector_stopped(l, room, 0);
        Push(room);
        if (arraysWithMetatable)
        {
            lua_pushvalue(l, arrayMetatable);
            lua_setmetatable_without_gc(l, -2);
        }
    }

    public void EndArray() => Pop(lastArraySize);

    public void Key(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxCachedKey)
        {
            PushString(utf8);
            return;
        }
        int slot = Slot(utf8);
        var cached = keyBytes.AsSpan(slot * MaxCachedKey, MaxCachedKey);
        if (keyLength[slot] == utf8.Length && cached[..utf8.Length].SequenceEqual(utf8))
        {
            lua_pushvalue(l, keySlotBase + slot);
            return;
        }
        PushString(utf8);
        lua_copy(l, -1, keySlotBase + slot);
        utf8.CopyTo(cached);
        keyLength[slot] = utf8.Length;
    }

    public void SetField()
    {
        ref var container = ref open[depth - 1];
        // A repeated key counts too, so the count never undershoots the keys really stored.
        if (++container.Count <= container.Room) lua_rawset_preallocated(l, -3);
        else lua_rawset_collector_stopped(l, -3);
    }

    public void SetElement(long index)
    {
        ref var container = ref open[depth - 1];
        container.Count = (int)index;
        if (index <= container.Room) lua_rawseti_preallocated(l, -2, index);
        else lua_rawseti_collector_stopped(l, -2, index);
    }

    public void String(ReadOnlySpan<byte> utf8) => PushString(utf8);

    private void PushString(ReadOnlySpan<byte> utf8)
    {
        fixed (byte* pointer = utf8) lua_pushlstring_collector_stopped(l, pointer, (nuint)utf8.Length);
    }

    public void Integer(long value) => lua_pushinteger(l, value);

    public void Float(double value) => lua_pushnumber(l, value);

    public void Boolean(bool value) => lua_pushboolean(l, value ? 1 : 0);

    public void Null() => lua_pushlightuserdata(l, IntPtr.Zero);

    private int Room(int[] lastSize)
    {
        if (depth >= RememberedDepths || lastSize[depth] == 0) return DefaultRoom;
        return Math.Min(lastSize[depth], MaxRoom);
    }

    private void Push(int room)
    {
        if (depth == open.Length) Array.Resize(ref open, open.Length * 2);
        open[depth++] = new Container { Room = room, Count = 0 };
    }

    private void Pop(int[] lastSize)
    {
        int count = open[--depth].Count;
        if (depth < RememberedDepths) lastSize[depth] = count;
    }

    private static int Slot(ReadOnlySpan<byte> utf8)
    {
        uint hash = 2166136261;
        foreach (byte b in utf8) hash = (hash ^ b) * 16777619;
        return (int)(hash & (KeySlots - 1));
    }
}
