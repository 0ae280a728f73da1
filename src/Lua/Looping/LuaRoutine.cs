using System.Collections;
using Tarnvale.Engine.Core;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Looping;

/// <summary>
/// A script coroutine run as an engine routine: each step resumes it, and what it yields (through
/// <c>coroutine.wait</c>, <c>coroutine.step</c>, <c>coroutine.www</c>) becomes the engine wait. A Lua
/// error ends the routine and reaches the engine's routine log with the Lua traceback.
/// </summary>
internal sealed unsafe class LuaRoutine : IEnumerator
{
    private const int WaitSeconds = 1;
    private const int WaitFrames = 2;
    private const int WaitOperation = 3;

    private readonly LuaState state;
    private readonly IntPtr thread;
    private int threadRef;

    public LuaRoutine(LuaState state, IntPtr thread, int threadRef)
    {
        this.state = state;
        this.thread = thread;
        this.threadRef = threadRef;
    }

    /// <summary>The Lua thread this routine resumes.</summary>
    public IntPtr Thread => thread;

    /// <summary>The engine routine running this one, once started.</summary>
    public Routine? EngineRoutine { get; set; }

    /// <summary>Set by <c>coroutine.stop</c> before the engine routine exists.</summary>
    public bool StopRequested { get; set; }

    public bool IsFinished => threadRef == 0;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        Current = null;
        if (threadRef == 0 || StopRequested || !state.IsOpen)
        {
            Finish();
            return false;
        }

        int results;
        var status = lua_resume(thread, state.Handle, 0, &results);
        if (status == StatusYield)
        {
            Current = ReadWait(results);
            lua_settop(thread, 0);
            return true;
        }

        if (status == 0)
        {
            Finish();
            return false;
        }

        var message = LuaStrings.Read(thread, -1) ?? "(error object is not a string)";
        var l = state.Handle;
        luaL_traceback(l, thread, null, 0);
        var traceback = LuaStrings.Read(l, -1) ?? string.Empty;
        lua_pop(l, 1);
        Finish();
        throw new LuaScriptException(message, traceback);
    }

    public void Reset() => throw new NotSupportedException("A Lua routine cannot restart.");

    /// <summary>Releases the thread so Lua can collect it.</summary>
    public void Finish()
    {
        if (threadRef == 0) return;
        state.Routines.Forget(this);
        if (state.IsOpen) luaL_unref(state.Handle, RegistryIndex, threadRef);
        threadRef = 0;
    }

    private object? ReadWait(int results)
    {
        if (results < 2) return null;
        var top = lua_gettop(thread);
        var kind = lua_tointegerx(thread, top - results + 1, null);
        var argument = top - results + 2;
        switch (kind)
        {
            case WaitSeconds:
                return new WaitForSeconds((float)lua_tonumberx(thread, argument, null));
            case WaitFrames:
                var frames = (int)Math.Max(1, lua_tonumberx(thread, argument, null));
                return frames <= 1 ? null : new WaitForFrames(frames);
            case WaitOperation:
                var operation = state.ToManagedObject(thread, argument);
                return operation is EngineOperation or Routine ? operation : null;
            default:
                return null;
        }
    }
}
