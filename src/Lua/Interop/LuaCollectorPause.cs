using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Interop;

/// <summary>
/// Stops the Lua collector for the length of a call that builds a large value in one go (a decoded
/// document), then starts it again (unless a script had stopped it itself) and hands it the memory
/// the call took as debt, so that it catches up at once as it would have while the value was built.
/// Everything such a call makes stays reachable until it returns, so pausing frees nothing later;
/// it saves the collection steps that would only walk the value being built again and again, and it
/// makes the transition-free imports of <see cref="Native.LuaNative"/> safe for the call.
/// </summary>
public readonly ref struct LuaCollectorPause
{
    private const int Stop = 0;
    private const int Restart = 1;
    private const int CountKilobytes = 3;
    private const int Step = 5;
    private const int IsRunning = 9;

    private readonly IntPtr l;
    private readonly bool stopped;
    private readonly int kilobytesBefore;

    private LuaCollectorPause(IntPtr l, bool stopped, int kilobytesBefore)
    {
        this.l = l;
        this.stopped = stopped;
        this.kilobytesBefore = kilobytesBefore;
    }

    /// <summary>Stops the collector if it runs; dispose to start it again.</summary>
    public static LuaCollectorPause Begin(IntPtr l)
    {
        if (lua_gc(l, IsRunning, 0) == 0) return new LuaCollectorPause(l, false, 0);
        int before = lua_gc(l, CountKilobytes, 0);
        lua_gc(l, Stop, 0);
        return new LuaCollectorPause(l, true, before);
    }

    /// <summary>
    /// Starts the collector again and runs the steps the memory taken meanwhile owes: a stopped
    /// collector does not count what is allocated, and left alone it would fall behind for good.
    /// </summary>
    public void Dispose()
    {
        if (!stopped) return;
        lua_gc(l, Restart, 0);
        int grown = lua_gc(l, CountKilobytes, 0) - kilobytesBefore;
        if (grown > 0) lua_gc(l, Step, grown);
    }
}
