using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Benchmarks;

/// <summary>
/// One frame of 10,000 running float tweens with easing, beside the limit: a plain loop over arrays
/// computing the same eased values (same curves, same endless loops) with no tween objects. The tweens
/// run once through the manager alone and once as a whole frame of the headless host.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class FrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private static readonly Ease[] Curves = [Ease.OutQuad, Ease.InOutSine, Ease.OutCubic, Ease.OutBack];

    private TweenManager manager = null!;
    private HeadlessHost host = null!;
    private float[] tweenValues = null!;
    private float[] hostedValues = null!;
    private float[] values = null!;
    private float[] starts = null!;
    private float[] changes = null!;
    private float[] durations = null!;
    private double[] elapsed = null!;
    private Ease[] eases = null!;

    [Params(10_000)]
    public int Tweens { get; set; }

    /// <summary>Builds the tweens and the arrays; BenchmarkDotNet calls it once per run.</summary>
    [GlobalSetup]
    public void Setup()
    {
        manager = new TweenManager();
        // No renderer: the frame is the loop and the tweens, not the recording of an empty screen.
        host = new HeadlessHost(renderer: new NoRendering(), frameSeconds: Frame);
        var hosted = Hosting.TweenSystem.Install(host.Engine).Manager;
        tweenValues = new float[Tweens];
        hostedValues = new float[Tweens];
        values = new float[Tweens];
        starts = new float[Tweens];
        changes = new float[Tweens];
        durations = new float[Tweens];
        elapsed = new double[Tweens];
        eases = new Ease[Tweens];
        for (var i = 0; i < Tweens; i++)
        {
            var slot = i;
            var duration = 1f + i % 7 * 0.25f;
            var ease = Curves[i % Curves.Length];
            manager.To(() => tweenValues[slot], v => tweenValues[slot] = v, 100f, duration).SetEase(ease).SetLoops(-1, LoopType.Restart);
            starts[i] = 0f;
            changes[i] = 100f;
            durations[i] = duration;
            eases[i] = ease;
        }

        // A loop of its own, so that neither manager's tweens lie interleaved with the other's in memory.
        for (var i = 0; i < Tweens; i++)
        {
            var slot = i;
            hosted.To(() => hostedValues[slot], v => hostedValues[slot] = v, 100f, durations[i]).SetEase(eases[i]).SetLoops(-1, LoopType.Restart);
        }

        // Past the first frame, so every tween is initialised and the figure is the steady state.
        manager.Update(UpdateType.Normal, Frame, Frame);
        host.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop, same eased values (limit)")]
    public void PlainLoop()
    {
        for (var i = 0; i < values.Length; i++)
        {
            var position = elapsed[i] + Frame;
            elapsed[i] = position;
            var duration = durations[i];
            var local = (float)(position - Math.Floor(position / duration) * duration);
            values[i] = starts[i] + changes[i] * EaseCurves.Evaluate(eases[i], local / duration);
        }
    }

    [Benchmark(Description = "tween manager frame")]
    public void TweenFrame() => manager.Update(UpdateType.Normal, Frame, Frame);

    [Benchmark(Description = "headless host frame with the tweens")]
    public void HostFrame() => host.Step(Frame);

    private sealed class NoRendering : IFrameRenderer
    {
        public void RenderFrame(EngineHost host)
        {
        }
    }
}
