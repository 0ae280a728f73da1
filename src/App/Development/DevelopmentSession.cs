using Tarnvale.Engine.Diagnostics;

namespace Tarnvale.App.Development;

/// <summary>What a development run keeps running beside the game: the content watcher, the frame-stats file and the Lua debugger.</summary>
internal sealed class DevelopmentSession : IDisposable
{
    public IDisposable? Watcher { get; set; }

    public FrameStatsFile? FrameStats { get; set; }

    public Tarnvale.Lua.Debugging.LuaDebugger? Debugger { get; set; }

    public void Dispose()
    {
        Debugger?.Dispose();
        Watcher?.Dispose();
        FrameStats?.Dispose();
    }
}
