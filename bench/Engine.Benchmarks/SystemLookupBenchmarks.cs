using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;

namespace Tarnvale.Engine.Benchmarks;

/// <summary>
/// What a lookup of the engine's pieces costs per call: <see cref="EngineHost.GetSystem{T}"/> on a host
/// with the usual systems (the last one installed is looked up, the longest walk), and the ambient
/// <see cref="EngineHost.Current"/>, beside a host held in a field (the limit).
/// </summary>
[MemoryDiagnoser]
public class SystemLookupBenchmarks
{
    private const int Calls = 1_000;
    private HeadlessHost host = null!;
    private EngineHost held = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        held = host.Engine;
        _ = RenderWorld.Current;
        _ = UISystem.For(held);
        _ = EventSystem.For(held);
        held.AddSystem(new Marker());
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "host held in a field (limit)")]
    public EngineHost? Field()
    {
        EngineHost? last = null;
        for (var i = 0; i < Calls; i++) last = Volatile.Read(ref held);
        return last;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "EngineHost.Current (ambient lookup)")]
    public EngineHost? Current()
    {
        EngineHost? last = null;
        for (var i = 0; i < Calls; i++) last = EngineHost.Current;
        return last;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "GetSystem<T>, the last of the installed systems")]
    public Marker? GetSystem()
    {
        Marker? last = null;
        for (var i = 0; i < Calls; i++) last = held.GetSystem<Marker>();
        return last;
    }

    public sealed class Marker : IFrameSystem
    {
        public void Tick(FramePhase phase, GameTime time)
        {
        }
    }
}
