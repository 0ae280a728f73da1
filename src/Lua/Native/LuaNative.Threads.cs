/*
 * Adds the coroutine calls that LuaRoutine and LuaRoutineScheduler use to recognise, resume and
 * trace Lua threads.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnvale.Lua.Native;

public static unsafe partial class LuaNative
{
    /// <summary>Status of a coroutine that yielded (<c>LUA_YIELD</c>).</summary>
    public const int StatusYield = 1;

    /// <summary>
    /// Runs script code that may call back into C#, so it keeps the GC transition.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_resume(IntPtr l, IntPtr from, int argumentCount, int* resultCount);

    /// <summary>
    /// Gives zero for a non-thread, which LuaRoutineScheduler.Start turns into a script error.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_tothread(IntPtr l, int index);

    /// <summary>
    /// Pushes the text onto l, not thread; the caller pops it.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_traceback(IntPtr l, IntPtr thread, byte* message, int level);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_closethread(IntPtr l, IntPtr from);
}
