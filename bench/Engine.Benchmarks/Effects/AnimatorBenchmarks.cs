/*
 * Setup builds one looping clip whose ten curves are shared by all 200 objects, and Engine and
 * Plain then write the same transforms and sprites. Engine lets each animator advance its own
 * clock and apply the clip, while Plain advances the times array and evaluates the curves by
 * index. Both clocks carry over between calls, so successive invocations sample different moments
 * of the loop.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Benchmarks.Effects;

/// <summary>
/// One frame of 200 animators, each sampling a looping clip of 10 curves (position x/y/z, scale x/y,
/// rotation z, colour r/g/b/a) into its object, beside the limit: a plain loop evaluating the same
/// curves and setting the same properties directly.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Count = 200;
    private const float Dt = 1f / 60f;
    private HeadlessHost host = null!;
    private Animator[] animators = [];
    private Transform[] transforms = [];
    private SpriteRenderer[] sprites = [];
    private float[] times = [];
    private AnimationCurve[] curves = [];
    private float length;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(renderer: new NoRendering());
        // Plain reads curves by position, so this order must match its indices: 0 to 2 position, 3
        // and 4 scale, 5 rotation, 6 to 9 colour.
        string[] properties = ["localPosition.x", "localPosition.y", "localPosition.z", "localScale.x", "localScale.y", "localEulerAngles.z", "color.r", "color.g", "color.b", "color.a"];
        // The peak at 0.4 s grows with the index, from 1 for curve 0 to 10 for curve 9. Each curve
        // is 0 at both 0 s and 2 s, so the loop joins without a jump.
        curves = properties.Select((_, i) => AnimationCurve.FromPoints([(0f, 0f), (0.4f, 1f + i), (1.2f, 0.5f), (2f, 0f)], CurveInterpolation.Smooth)).ToArray();
        var bindings = properties.Select((p, i) => new CurveBinding("", p.StartsWith("color", StringComparison.Ordinal) ? "SpriteRenderer" : "", p, curves[i])).ToList();
        var clip = new AnimationClip("bench", bindings, length: 2f, loop: true);
        length = clip.Length;
        var controller = new AnimatorController("bench", [], [new AnimatorLayer("Base", [new AnimatorState("Loop", clip)], "Loop", [])]);
        animators = new Animator[Count];
        transforms = new Transform[Count];
        sprites = new SpriteRenderer[Count];
        times = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("a" + i);
            sprites[i] = o.AddComponent<SpriteRenderer>();
            transforms[i] = o.Transform;
            animators[i] = o.AddComponent<Animator>();
            animators[i].Controller = controller;
            // Spreads the start phases evenly over the loop. For i = 50 the animator starts at
            // 0.25 of the clip, and times[50] holds the same phase in seconds, 0.5.
            animators[i].Play("Loop", 0, i / (float)Count);
            times[i] = i / (float)Count * length;
        }

        Engine();
        Plain();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop, same curves and writes")]
    public float Plain()
    {
        var sum = 0f;
        for (var i = 0; i < Count; i++)
        {
            var time = times[i] + Dt;
            // One subtraction is enough because Dt is far shorter than the clip: 1.99 s steps to
            // about 2.007 s and wraps to 0.007 s.
            if (time >= length) time -= length;
            times[i] = time;
            var transform = transforms[i];
            transform.LocalPosition = new Vector3(curves[0].Evaluate(time), curves[1].Evaluate(time), curves[2].Evaluate(time));
            // No curve drives scale Z, or rotation X and Y below, so the present values are read
            // back and kept.
            var scale = transform.LocalScale;
            transform.LocalScale = new Vector3(curves[3].Evaluate(time), curves[4].Evaluate(time), scale.Z);
            var euler = transform.LocalEulerAngles;
            transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, curves[5].Evaluate(time));
            sprites[i].Color = new Color(curves[6].Evaluate(time), curves[7].Evaluate(time), curves[8].Evaluate(time), curves[9].Evaluate(time));
            sum += time;
        }

        return sum;
    }

    [Benchmark(Description = "animators: advance + sample + write")]
    public float Engine()
    {
        var animators = this.animators;
        for (var i = 0; i < animators.Length; i++) animators[i].Evaluate(Dt);
        return animators[0].GetNormalizedTime(0);
    }

    private sealed class NoRendering : IFrameRenderer
    {
        public void RenderFrame(EngineHost engine)
        {
        }
    }
}
