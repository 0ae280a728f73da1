using System.Runtime.CompilerServices;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Interop;

/// <summary>
/// The one convention every C#-implemented Lua function follows, because a Lua error raised from C#
/// (<c>lua_error</c> is a longjmp) or an exception escaping into native code kills the process on
/// Linux and macOS.
/// </summary>
/// <remarks>
/// <para>
/// A callback is a static <c>[UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]</c> method
/// <c>int F(IntPtr l)</c>. Its whole body runs inside <c>try</c>; on success it returns its result
/// count as usual; on failure it returns <c>LuaCallback.Fail(l, exception)</c>, which leaves the
/// per-state error marker and the message on the stack and returns 2. The callback is never exposed
/// to scripts bare: <see cref="LuaModuleBuilder.Function"/> (and the generated bindings) wrap it in a
/// small Lua function that sees the marker and raises the message with <c>error</c>, from Lua, where
/// raising is safe. So a script sees an ordinary Lua error at its own line.
/// </para>
/// <para>
/// A callback that cannot fail (it only reads numbers and pushes results) may skip the guard and be
/// registered with <see cref="LuaModuleBuilder.RawFunction"/>; it then must not throw, ever.
/// </para>
/// <example>
/// <code>
/// [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
/// private static int Encode(IntPtr l) => LuaCallback.Guard(l, &amp;EncodeBody);
///
/// private static int EncodeBody(IntPtr l)
/// {
///     var text = LuaArgs.CheckString(l, 1, "cjson.encode");
///     LuaStrings.Push(l, text);
///     return 1;
/// }
/// </code>
/// </example>
/// </remarks>
public static unsafe class LuaCallback
{
    /// <summary>Runs <paramref name="body"/> and turns any exception into the error marker pair.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Guard(IntPtr l, delegate*<IntPtr, int> body)
    {
        try
        {
            return body(l);
        }
        catch (Exception exception)
        {
            return Fail(l, exception);
        }
    }

    /// <summary>
    /// Reports <paramref name="exception"/> to the calling script: clears the callback's stack, pushes
    /// the error marker and the message, and returns 2 (return that from the callback). Never throws.
    /// </summary>
    public static int Fail(IntPtr l, Exception exception)
    {
        try
        {
            var state = LuaState.FromPointer(l);
            var message = LuaErrorText.ForScript(exception);
            state.RememberCallbackException(exception, message);
            return PushMarker(l, state, message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; the message is the last thing worth saving.
            return FailBare(l, exception.Message);
        }
    }

    /// <summary>Reports a plain message to the calling script, as <see cref="Fail(IntPtr, Exception)"/> does.</summary>
    public static int Fail(IntPtr l, string message)
    {
        try
        {
            return PushMarker(l, LuaState.FromPointer(l), message);
        }
        catch (Exception)
        {
            return FailBare(l, message);
        }
    }

    private static int PushMarker(IntPtr l, LuaState state, string message)
    {
        lua_settop(l, 0);
        lua_pushlightuserdata(l, state.ErrorMarker);
        LuaStrings.Push(l, message);
        return 2;
    }

    private static int FailBare(IntPtr l, string message)
    {
        try
        {
            lua_settop(l, 0);
            lua_pushlightuserdata(l, LuaState.FromPointer(l).ErrorMarker);
            LuaStrings.Push(l, message);
            return 2;
        }
        catch (Exception)
        {
            lua_settop(l, 0);
            return 0;
        }
    }
}
