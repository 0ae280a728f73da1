using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Looping;

/// <summary>
/// The per-frame looper component: once given a state it fires the scripts' <c>UpdateBeat</c>,
/// <c>LateUpdateBeat</c> and <c>FixedUpdateBeat</c> from the engine's update, late-update and fixed
/// steps, keeps the script <c>Time</c> table current, owns the script routines, and releases the
/// references that were finalised without release. All on the main thread.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaState? state;

    /// <summary>The state this looper drives, or null before <see cref="Attach"/> and after the state closed.</summary>
    public LuaState? State => state is { IsOpen: true } ? state : null;

    /// <summary>Starts driving <paramref name="luaState"/>: its beats fire from the next frame, its pending routines start now.</summary>
    public void Attach(LuaState luaState)
    {
        ArgumentNullException.ThrowIfNull(luaState);
        if (ReferenceEquals(state, luaState)) return;
        Detach();
        state = luaState;
        luaState.Closing += OnStateClosing;
        luaState.Routines.Attach(this);
    }

    /// <summary>Stops driving the state; its routines end.</summary>
    public void Detach()
    {
        if (state is null) return;
        state.Closing -= OnStateClosing;
        if (state.IsOpen) state.Routines.Detach(this);
        state = null;
    }

    protected override void Update()
    {
        if (State is not { } lua) return;
        lua.ReleasePendingReferences();
        var time = EngineHost.Current.Time;
        Fire(lua, LuaBeat.Update, time);
    }

    protected override void LateUpdate()
    {
        if (State is { } lua) Fire(lua, LuaBeat.Late, EngineHost.Current.Time);
    }

    protected override void FixedUpdate()
    {
        if (State is { } lua) Fire(lua, LuaBeat.Fixed, EngineHost.Current.Time);
    }

    protected override void OnDestroy() => Detach();

    private static void Fire(LuaState lua, LuaBeat beat, GameTime time)
    {
        try
        {
            lua.FireBeat(beat, time);
        }
        catch (Exception exception)
        {
            Log.Exception(LogArea.Lua, exception, $"Lua {beat} beat");
        }
    }

    private void OnStateClosing(LuaState closing)
    {
        closing.Closing -= OnStateClosing;
        closing.Routines.Detach(this);
        state = null;
    }
}
