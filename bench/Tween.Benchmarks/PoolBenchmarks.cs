using BenchmarkDotNet.Attributes;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Benchmarks;

/// <summary>
/// Creating and killing 1,000 tweens: with a warm pool (the allocation column should read nothing) and,
/// as the peer, with recycling off, where every tween is a new object.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int Batch = 1_000;
    private readonly TweenHandle[] handles = new TweenHandle[Batch];
    private readonly TweenManager manager = new();
    private float value;
    private Func<float> getter = null!;
    private Action<float> setter = null!;

    [GlobalSetup]
    public void Setup()
    {
        getter = () => value;
        setter = v => value = v;
        // Warm the pool and the manager's arrays.
        CreateAndKill(recyclable: true);
        CreateAndKill(recyclable: true);
    }

    [Benchmark(Baseline = true, Description = "create + kill, warm pool")]
    public void WarmPool() => CreateAndKill(recyclable: true);

    [Benchmark(Description = "create + kill, recycling off (peer)")]
    public void NoRecycling() => CreateAndKill(recyclable: false);

    private void CreateAndKill(bool recyclable)
    {
        for (var i = 0; i < Batch; i++)
        {
            handles[i] = manager.To(getter, setter, 1f, 1f).SetEase(Ease.OutQuad).SetRecyclable(recyclable).SetDelay(0.1f);
        }

        for (var i = 0; i < Batch; i++) handles[i].Kill();
    }
}
