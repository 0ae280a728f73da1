using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnvale.Lua.Native;

/// <summary>
/// Direct imports of the Lua 5.4 C API from the native library KeraLua ships ("lua54").
/// </summary>
/// <remarks>
/// <para>
/// Functions marked <see cref="SuppressGCTransitionAttribute"/> skip the managed/native transition,
/// which is most of a binding call's cost. That is only sound for functions that never allocate in the
/// Lua heap (an allocation can run a garbage-collection step, and a step can run a <c>__gc</c>
/// metamethod implemented in C#), never raise a Lua error and never call a metamethod. Every function
/// in the first group below meets that bar; keep it that way when adding one.
/// </para>
/// <para>
/// None of these may be called where a Lua error could be raised outside a protected call: a Lua
/// error is a longjmp, and a longjmp across managed frames takes the process down on Linux and macOS.
/// Functions that can raise (metamethod access, allocation, calls) are in the second group and are
/// used only on values whose behaviour is known (raw access, our own tables) or under
/// <see cref="lua_pcallk"/>.
/// </para>
/// </remarks>
public static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    /// <summary>Pseudo-index of the registry.</summary>
    public const int RegistryIndex = -1001000;

    /// <summary>Registry slot of the globals table.</summary>
    public const int RegistryGlobals = 2;

    /// <summary>Registry slot of the main thread.</summary>
    public const int RegistryMainThread = 1;

    /// <summary>Value of <c>LUA_MULTRET</c>.</summary>
    public const int MultipleResults = -1;

    /// <summary>Value <c>luaL_ref</c> returns for nil (<c>LUA_REFNIL</c>).</summary>
    public const int RefNil = -1;

    /// <summary>Value meaning "no reference" (<c>LUA_NOREF</c>).</summary>
    public const int NoRef = -2;

    // ---- Non-allocating, non-raising: no GC transition. ----

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettop(IntPtr l);

    /// <summary>Sets the top. Only lowers or raises over plain slots: no to-be-closed variables exist in our frames.</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_absindex(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_type(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long lua_tointegerx(IntPtr l, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumberx(IntPtr l, int index, int* isNumber);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_toboolean(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_touserdata(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_topointer(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_isinteger(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushinteger(IntPtr l, long value);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnumber(IntPtr l, double value);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushboolean(IntPtr l, int value);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnil(IntPtr l);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushvalue(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushlightuserdata(IntPtr l, IntPtr pointer);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawgeti(IntPtr l, int index, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawequal(IntPtr l, int index1, int index2);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long lua_rawlen(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rotate(IntPtr l, int index, int n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_copy(IntPtr l, int fromIndex, int toIndex);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(IntPtr l, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_status(IntPtr l);

    /// <summary>
    /// <c>lua_rawset</c> into a table created with room for the key (a fresh table of ours): the insert
    /// finds a free slot, so nothing is allocated and no transition is needed. Never use it on a
    /// table of unknown fill.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_rawset"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset_preallocated(IntPtr l, int index);

    /// <summary>
    /// <c>lua_setmetatable</c> with a metatable that has no <c>__gc</c>: only a pointer store and a
    /// write barrier, nothing allocated, nothing raised.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_setmetatable"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable_without_gc(IntPtr l, int index);

    /// <summary>Grows the stack. It reallocates but never runs a collection step or raises (it returns 0 instead).</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr l, int n);

    // ---- May allocate (and so run a collection step) or raise; normal transition. ----

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr l, int index, nuint* length);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(IntPtr l, byte* text, nuint length);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr l, int arrayCount, int hashCount);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_newuserdatauv(IntPtr l, nuint size, int userValues);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr l, int index, long n);

    /// <summary>Field read that honours <c>__index</c>: only on tables known to have no raising metamethod, or under a protected call.</summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getfield(IntPtr l, int index, byte* key);

    /// <summary>Field write that honours <c>__newindex</c>: only on tables known to have none (our own), where it is a raw set by a cached key.</summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setfield(IntPtr l, int index, byte* key);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr l, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr l, int argumentCount, int resultCount, int messageHandler, IntPtr context, IntPtr continuation);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr l, int table);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr l, int table, int reference);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, byte* name, byte* mode);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr l, int what, int data);

    // ---- Helpers over the API that C macros provide. ----

    /// <summary>Pseudo-index of upvalue <paramref name="n"/> of the running C function (1-based).</summary>
    public static int UpvalueIndex(int n) => RegistryIndex - n;

#pragma warning disable IDE1006 // the Lua C API's macros, spelled as the C API spells them
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void lua_remove(IntPtr l, int index)
    {
        lua_rotate(l, index, -1);
        lua_settop(l, -2);
    }

    public static void lua_insert(IntPtr l, int index) => lua_rotate(l, index, 1);

    public static int lua_pcall(IntPtr l, int argumentCount, int resultCount, int messageHandler) =>
        lua_pcallk(l, argumentCount, resultCount, messageHandler, IntPtr.Zero, IntPtr.Zero);
#pragma warning restore IDE1006

    /// <summary>The slot before the state pointer that Lua reserves for the host (<c>lua_getextraspace</c>).</summary>
    public static IntPtr* ExtraSpace(IntPtr l) => (IntPtr*)(l - IntPtr.Size);
}
