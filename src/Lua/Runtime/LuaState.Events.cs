/*
 * Gives scripts Add and Remove on LuaEvent objects and creates the state's delegate cache on first
 * use. A script call enters an unmanaged callback, which resolves the event from self, checks the
 * argument and passes the stack position on to the event. Exceptions are turned into
 * LuaCallback.Fail's return value, since a managed exception must not unwind through native Lua
 * frames.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.References;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    private LuaDelegateCache? delegates;

    /// <summary>The delegates made from script functions.</summary>
    internal LuaDelegateCache Delegates => delegates ??= new LuaDelegateCache(this);

    /// <summary>
    /// The null path means no global class table is made: scripts can use an event they are handed
    /// but cannot reach the type by name.
    /// </summary>
    private void InstallEventSupport() =>
        BindClass(typeof(LuaEvent), null, static b => b.Method("Add", &AddListener).Method("Remove", &RemoveListener));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AddListener(IntPtr l)
    {
        try
        {
            var accessor = LuaMarshal.CheckSelf<LuaEvent>(l, "event:Add");
            // In a colon call the event itself is argument 1, so the listener is at index 2.
            LuaArgs.CheckType(l, 2, KeraLua.LuaType.Function, $"{accessor.Name}:Add");
            accessor.Add(l, 2);
            return 0;
        }
        catch (Exception exception)
        {
            return LuaCallback.Fail(l, exception);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RemoveListener(IntPtr l)
    {
        try
        {
            var accessor = LuaMarshal.CheckSelf<LuaEvent>(l, "event:Remove");
            LuaArgs.CheckType(l, 2, KeraLua.LuaType.Function, $"{accessor.Name}:Remove");
            accessor.Remove(l, 2);
            return 0;
        }
        catch (Exception exception)
        {
            return LuaCallback.Fail(l, exception);
        }
    }
}
