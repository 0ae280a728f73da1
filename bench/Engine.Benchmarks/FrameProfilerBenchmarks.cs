using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Diagnostics;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Benchmarks;

/// <summary>
/// What measuring costs: one frame of 1,000 behaviours and a few systems with the frame profiler
/// (laps, allocation count, five counters) beside the same frame without it, the baseline.
/// </summary>
[MemoryDiagnoser]
public class FrameProfilerBenchmarks
{
    private const int Count = 1_000;
    private HeadlessHost plain = null!;

    public class Ticker : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }

    private sealed class NoRendering : IFrameRenderer
    {
        public void RenderFrame(EngineHost engine)
        {
        }
    }

    [Params(false, true)]
    public bool Profiled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        plain = new HeadlessHost(renderer: new NoRendering());
        for (var i = 0; i < Count; i++) new SceneObject("t" + i).AddComponent<Ticker>();
        if (Profiled)
        {
            var profiler = new FrameProfiler();
            for (var i = 0; i < 5; i++) profiler.AddCounter("counter" + i, () => Count);
            plain.Engine.Profiler = profiler;
        }

        plain.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => plain.Dispose();

    [Benchmark(Description = "engine frame, 1k behaviours")]
    public void Frame() => plain.Step();
}
