using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Looping;

/// <summary>
/// The script routines of one state. <c>coroutine.start</c> hands a coroutine here; it runs on the
/// engine's routine scheduler, owned by the state's <see cref="LuaLooper"/>. Routines started before
/// the looper exists (from the entry script, say) start when it is attached.
/// </summary>
public sealed class LuaRoutineScheduler
{
    private readonly LuaState state;
    private readonly List<LuaRoutine> pending = [];
    private readonly Dictionary<IntPtr, LuaRoutine> live = [];
    private LuaLooper? looper;

    internal LuaRoutineScheduler(LuaState state)
    {
        this.state = state;
    }

    /// <summary>Routines started and not yet finished (pending ones included).</summary>
    public int Count => live.Count;

    /// <summary>The looper whose behaviour owns the routines, if one is attached.</summary>
    public LuaLooper? Looper => looper;

    /// <summary>Starts the coroutine at <paramref name="index"/> of <paramref name="l"/> as a routine.</summary>
    internal void Start(IntPtr l, int index)
    {
        var thread = lua_tothread(l, index);
        if (thread == IntPtr.Zero) throw new Interop.LuaScriptError("bad argument #1 to 'start' (coroutine expected)");
        if (live.ContainsKey(thread)) return;
        var routine = new LuaRoutine(state, thread, state.CreateReference(l, index));
        live[thread] = routine;
        if (looper is { IsDestroyed: false } owner && owner.SceneObject.ActiveInHierarchy) Run(owner, routine);
        else pending.Add(routine);
    }

    /// <summary>Stops the routine of the coroutine at <paramref name="index"/>; nothing happens when it is not running.</summary>
    internal void Stop(IntPtr l, int index)
    {
        var thread = lua_tothread(l, index);
        if (!live.TryGetValue(thread, out var routine)) return;
        routine.StopRequested = true;
        routine.EngineRoutine?.Stop();
        pending.Remove(routine);
        routine.Finish();
    }

    internal void Forget(LuaRoutine routine) => live.Remove(routine.Thread);

    internal void Attach(LuaLooper owner)
    {
        looper = owner;
        var waiting = pending.ToArray();
        pending.Clear();
        foreach (var routine in waiting) Run(owner, routine);
    }

    internal void Detach(LuaLooper owner)
    {
        if (!ReferenceEquals(looper, owner)) return;
        looper = null;
        foreach (var routine in live.Values.ToArray()) routine.Finish();
        pending.Clear();
    }

    private static void Run(LuaLooper owner, LuaRoutine routine)
    {
        try
        {
            routine.EngineRoutine = owner.StartRoutine(routine, "lua routine");
        }
        catch (Exception exception)
        {
            Log.Exception(LogArea.Lua, exception, "starting a Lua routine");
            routine.Finish();
        }
    }
}
