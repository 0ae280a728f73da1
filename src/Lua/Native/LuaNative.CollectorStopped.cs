using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnvale.Lua.Native;

/// <summary>
/// Allocating entry points imported again without the GC transition, for use only while the Lua
/// collector is stopped (<see cref="Interop.LuaCollectorPause"/>). An allocation may run a collection
/// step, and only a step can run a <c>__gc</c> metamethod implemented in C#; with the collector
/// stopped a step collects nothing (an emergency collection on a failed allocation runs no
/// finalizers), so nothing calls back into managed code. The allocator is Lua's native one.
/// A document decoder makes tens of thousands of these calls, and the transition is most of each.
/// </summary>
public static unsafe partial class LuaNative
{
    [LibraryImport(Library, EntryPoint = "lua_createtable"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable_collector_stopped(IntPtr l, int arrayCount, int hashCount);

    [LibraryImport(Library, EntryPoint = "lua_pushlstring"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring_collector_stopped(IntPtr l, byte* text, nuint length);

    [LibraryImport(Library, EntryPoint = "lua_rawset"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset_collector_stopped(IntPtr l, int index);

    [LibraryImport(Library, EntryPoint = "lua_rawseti"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti_collector_stopped(IntPtr l, int index, long n);
}
