using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnvale.Lua.Native;

/// <summary>
/// Entry points of the second group imported again without the GC transition, for the narrow uses
/// where they provably neither allocate nor raise. The serialisers walk and fill thousands of values
/// per call, and the transition is most of what each of those calls costs.
/// </summary>
public static unsafe partial class LuaNative
{
    /// <summary>
    /// <c>lua_next</c> over a table that nothing changes during the walk, starting from nil and then
    /// from each key it returned: the key is always found, so it never raises, and it never allocates.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_next"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next_unchanged(IntPtr l, int index);

    /// <summary>
    /// <c>lua_tolstring</c> of a value known to be a string (not a number, which it would convert
    /// by allocating): only reads the string's pointer and length.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring_of_string(IntPtr l, int index, nuint* length);

    /// <summary>
    /// <c>lua_rawseti</c> at an index inside the array part a fresh table of ours was created with
    /// (<c>lua_createtable</c>'s first count): a store and a write barrier, nothing allocated.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_rawseti"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti_preallocated(IntPtr l, int index, long n);
}
