/*
 * Drives the per-frame script listeners and connects scripts to the routine scheduler.
 * InstallLooping runs the embedded looper script once, handing it three native callbacks and
 * keeping the three functions it returns as registry references. FireBeat then calls the function
 * for the given beat, so installation has to come first. Errors of single listeners come back
 * through ReportBeatError, while routine starts and stops go to Routines, which is created on
 * first use.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Looping;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Runtime;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Created on first access, so a state whose scripts start or stop no routine may never build
    /// one.
    /// </summary>
    private LuaRoutineScheduler? routines;
    /// <summary>
    /// Registry references to the looper's beat functions; they stay 0 until InstallLooping fills
    /// them.
    /// </summary>
    private int updateRef;
    private int lateUpdateRef;
    private int fixedUpdateRef;

    /// <summary>The script routines of this state.</summary>
    public LuaRoutineScheduler Routines => routines ??= new LuaRoutineScheduler(this);

    /// <summary>Fires one beat: the Lua listeners run, each protected; a failing one is logged and the rest go on.</summary>
    internal void FireBeat(LuaBeat beat, GameTime time)
    {
        EnsureUsable();
        var l = handle;
        var top = lua_gettop(l);
        try
        {
            // A beat outside these three cases calls nothing.
            switch (beat)
            {
                case LuaBeat.Update:
                    lua_rawgeti(l, RegistryIndex, updateRef);
                    // The looper receives these by position: scaled delta, unscaled delta, time,
                    // frame count, time scale. The 5 passed to ProtectedCall must match the number
                    // of pushes.
                    lua_pushnumber(l, time.FrameDeltaTime);
                    lua_pushnumber(l, time.UnscaledDeltaTime);
                    lua_pushnumber(l, time.Time);
                    lua_pushinteger(l, time.FrameCount);
                    lua_pushnumber(l, time.TimeScale);
                    ProtectedCall(l, 5, 0);
                    break;
                case LuaBeat.Late:
                    lua_rawgeti(l, RegistryIndex, lateUpdateRef);
                    ProtectedCall(l, 0, 0);
                    break;
                case LuaBeat.Fixed:
                    lua_rawgeti(l, RegistryIndex, fixedUpdateRef);
                    lua_pushnumber(l, time.FixedDeltaTime);
                    ProtectedCall(l, 1, 0);
                    break;
            }
        }
        finally
        {
            // Restores the caller's stack height even when the protected call throws.
            lua_settop(l, top);
        }
    }

    private void InstallLooping()
    {
        var l = handle;
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Tarnvale.Lua.Looping.Looper.lua")
            ?? throw new InvalidOperationException("The looper script is missing from the Lua assembly.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        // The loaded chunk stays on the stack below the three callbacks pushed next, which become
        // its arguments in that order: start, stop, report.
        LoadChunk(l, memory.ToArray(), "@[tarnvale]/Looper.lua");
        lua_pushcclosure(l, &StartRoutine, 0);
        WrapTop(l);
        lua_pushcclosure(l, &StopRoutine, 0);
        WrapTop(l);
        // Left unwrapped, unlike the other two: it catches its own exceptions and returns 0, so it
        // has no failure result for a wrapper to turn into a Lua error.
        lua_pushcclosure(l, &ReportBeatError, 0);
        ProtectedCall(l, 3, 3);
        // luaL_ref pops the top value, so the results are stored last to first: the script returns
        // update, late update, fixed update. Reordering these lines would swap the beats.
        fixedUpdateRef = luaL_ref(l, RegistryIndex);
        lateUpdateRef = luaL_ref(l, RegistryIndex);
        updateRef = luaL_ref(l, RegistryIndex);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StartRoutine(IntPtr l)
    {
        try
        {
            FromPointer(l).Routines.Start(l, 1);
            return 0;
        }
        catch (Exception exception)
        {
            return LuaCallback.Fail(l, exception);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopRoutine(IntPtr l)
    {
        try
        {
            FromPointer(l).Routines.Stop(l, 1);
            return 0;
        }
        catch (Exception exception)
        {
            return LuaCallback.Fail(l, exception);
        }
    }

    /// <summary>What the error line of a failed beat listener holds after the beat's name, so log readers can tell script errors.</summary>
    public const string ListenerFailedText = " listener failed: ";

    /// <summary><c>report(beat, message)</c>: logs a failed beat listener with its traceback. Never fails.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReportBeatError(IntPtr l)
    {
        try
        {
            var beat = LuaStrings.Read(l, 1) ?? "beat";
            var text = LuaStrings.Read(l, 2) ?? "(error object is not a string)";
            // Splits the message from its traceback: "a.lua:3: bad\nstack traceback:\n..." logs
            // "a.lua:3: bad" in the headline, and split + 1 skips the newline so the detail starts
            // at "stack traceback:". Without a traceback the whole text is the headline and the
            // detail is null.
            var split = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            Log.Write(Engine.Logging.LogLevel.Error, LogArea.Lua, $"{beat}{ListenerFailedText}{(split < 0 ? text : text[..split])}", split < 0 ? null : text[(split + 1)..]);
        }
        catch (Exception)
        {
            // Reporting must not fail the beat.
        }

        return 0;
    }
}
