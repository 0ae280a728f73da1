using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Libraries.Support;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>
/// The script module "re": lpeg patterns written as text (<c>re.compile</c>, <c>re.match</c>,
/// <c>re.find</c>, <c>re.gsub</c>, <c>re.updatelocale</c>). It is Lua over "lpeg", kept in the assembly
/// and compiled on the first <c>require "re"</c> only, so states that never use it pay nothing.
/// </summary>
public static unsafe class ReModule
{
    /// <summary>The module name scripts require.</summary>
    public const string ModuleName = "re";

    private const string ResourceName = "Tarnvale.Lua.Libraries.Lpeg.re.lua";

    /// <summary>Places the loader in <c>package.preload</c>.</summary>
    public static void Open(LuaState state)
    {
        var l = state.Handle;
        int top = lua_gettop(l);
        try
        {
            LuaState.EnsureStack(l, 4);
            fixed (byte* key = "_PRELOAD\0"u8) lua_getfield(l, RegistryIndex, key);
            LibraryClosures.PushWrapped(state, l, &Load, 0);
            LibraryClosures.SetField(l, -2, ModuleName);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr l) => LuaCallback.Guard(l, &LoadBody);

    private static int LoadBody(IntPtr l)
    {
        using var stream = typeof(ReModule).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The re module's script is missing from the Lua assembly.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        var state = LuaState.FromPointer(l);
        state.LoadChunk(l, memory.ToArray(), "=re");
        state.ProtectedCall(l, 0, 1);
        return 1;
    }
}
