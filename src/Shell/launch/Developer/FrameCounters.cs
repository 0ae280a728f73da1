using Tarnvale.Engine.Core;
using Tarnvale.Engine.Diagnostics;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI.Rendering;
using Tarnvale.Tween.Hosting;

namespace LuaFramework;

/// <summary>The counters the developer profiler reads each frame, beside the engine's phase times.</summary>
public static class FrameCounters
{
    /// <summary>Quads and meshes submitted to the draw list.</summary>
    public const string DrawCalls = "draw_calls";

    /// <summary>Backend draws after batching.</summary>
    public const string Batches = "batches";

    public const string LuaKilobytes = "lua_kb";

    /// <summary>C# objects held by scripts (which Lua's collector does not weigh).</summary>
    public const string LuaObjects = "lua_objects";

    public const string Tweens = "tweens";

    /// <summary>The host's profiler, made and given these counters on first use.</summary>
    public static FrameProfiler Ensure(EngineHost host)
    {
        if (host.Profiler is { } existing) return existing;
        var profiler = new FrameProfiler();
        profiler.AddCounter(DrawCalls, () => DrawList(host)?.Submissions ?? 0);
        profiler.AddCounter(Batches, () => DrawList(host)?.DrawCalls ?? 0);
        profiler.AddCounter(LuaKilobytes, () => LuaState() is { IsOpen: true } lua ? lua.MemoryKilobytes : 0);
        profiler.AddCounter(LuaObjects, () => LuaState() is { IsOpen: true } lua ? lua.HeldObjectCount : 0);
        profiler.AddCounter(Tweens, () => host.GetSystem<TweenSystem>()?.Manager.ActiveCount ?? 0);
        host.Profiler = profiler;
        return profiler;
    }

    private static DrawList? DrawList(EngineHost host) => host.Renderer switch
    {
        SceneRenderer scene => scene.Draw,
        CanvasFrameRenderer canvas => canvas.DrawList,
        _ => null,
    };

    private static Tarnvale.Lua.Runtime.LuaState? LuaState() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.State;
}
