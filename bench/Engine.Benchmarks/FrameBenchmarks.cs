using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Benchmarks;

/// <summary>
/// One frame of 10,000 behaviours with an empty Update, beside the limit: a plain loop of 10,000
/// virtual calls on the same kind of objects.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost host = null!;
    private Ticker[] plain = null!;

    public class Ticker : Behaviour
    {
        protected override void Update()
        {
        }

        public virtual void Tick()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        // The frame loop itself: the recording renderer of tests keeps every frame's draws, so it is left out.
        host = new HeadlessHost(renderer: new NoRendering());
        plain = new Ticker[Count];
        for (var i = 0; i < Count; i++) plain[i] = new SceneObject("t" + i).AddComponent<Ticker>();
        host.RunFrames(10);
    }

    private sealed class NoRendering : IFrameRenderer
    {
        public void RenderFrame(EngineHost engine)
        {
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "engine frame, 10k behaviours")]
    public void EngineFrame() => host.Step();

    [Benchmark(Baseline = true, Description = "limit: 10k virtual calls")]
    public void PlainVirtualCalls()
    {
        var items = plain;
        for (var i = 0; i < items.Length; i++) items[i].Tick();
    }
}
