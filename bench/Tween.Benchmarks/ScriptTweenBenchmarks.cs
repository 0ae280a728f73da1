using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Factory;
using Tarnvale.Tween.Hosting;

namespace Tarnvale.Tween.Benchmarks;

/// <summary>
/// What a script pays to create a tween: 1,000 <c>GameTween.DOLocalMove</c> calls from Lua and one kill
/// by target, beside the same tweens made and killed in C# through the engine (the peer: no binding,
/// no handle object, no userdata).
/// </summary>
[MemoryDiagnoser]
public class ScriptTweenBenchmarks
{
    private const int Batch = 1_000;
    private HeadlessHost host = null!;
    private LuaState lua = null!;
    private LuaFunction createFromScript = null!;
    private Transform transform = null!;
    private TweenManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        manager = TweenSystem.Install(host.Engine).Manager;
        transform = new SceneObject("moved").Transform;
        lua = new LuaState();
        Tarnvale.Shell.GeneratedLuaBindings.Register(lua);
        createFromScript = (LuaFunction)lua.DoString("""
            local GameTween, to = GameTween, Vector3(1, 2, 3)
            return function(t)
              for i = 1, 1000 do GameTween.DOLocalMove(t, to, 1) end
              return GameTween.Kill(t)
            end
            """)[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true, Description = "1,000 tweens made and killed in C# (peer)")]
    public int FromCSharp()
    {
        var t = transform;
        var to = new Vector3(1f, 2f, 3f);
        for (var i = 0; i < Batch; i++) manager.To(() => t.LocalPosition, v => t.LocalPosition = v, to, 1f).SetTarget(t);
        return manager.Kill(t);
    }

    [Benchmark(Description = "1,000 GameTween.DOLocalMove from Lua, one Kill")]
    public object? FromScript() => createFromScript.Call(transform)[0];
}
