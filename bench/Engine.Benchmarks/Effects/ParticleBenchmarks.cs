/*
 * Setup emits 1,000 particles into a real particle system and fills parallel arrays with a
 * comparable set for the plain loop. Engine simulates, submits and flushes through a backend that
 * discards the draws; Plain integrates its arrays and writes the quads into its own vertex buffer.
 * The size curve and colour gradient are shared objects, so both sides evaluate the same ones.
 * State carries over from call to call on both sides, and no particle is replaced.
 */
using Tarnvale.Benchmarks;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Benchmarks.Effects;

/// <summary>
/// One frame of 1,000 live particles (gravity, a size curve, a colour gradient, random start sizes and
/// rotations) simulated and submitted as billboards into the draw list, beside the limit: a plain
/// loop over arrays doing the same maths and writing the same four vertices per particle.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private const int Count = 1_000;
    private const float Dt = 1f / 60f;
    private HeadlessHost host = null!;
    private ParticleSystem system = null!;
    private ParticleSystemRenderer renderer = null!;
    private RenderContext context = null!;
    private DrawList list = null!;

    /// <summary>
    /// Parallel arrays: index i is the same particle in each, and its quad takes vertices 4i to 4i
    /// + 3.
    /// </summary>
    private Vector3[] position = [];
    private Vector3[] velocity = [];
    private float[] age = [];
    private float[] lifetime = [];
    private float[] startSize = [];
    private float[] rotation = [];
    private Color[] startColor = [];
    private uint[] seed = [];
    private Vertex[] vertices = [];
    private MinMaxCurve sizeCurve = null!;
    private MinMaxGradient colorGradient = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(renderer: new NoRendering());
        var o = new SceneObject("Sparks");
        system = o.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.RandomSeed = 11;
        system.MaxParticles = Count;
        // Long enough that no particle expires during a run, which keeps the count at 1,000. It
        // also keeps age / lifetime near 0: after 60 frames it is only 0.000001.
        system.StartLifetime = 1_000_000f;
        system.StartSpeed = MinMaxCurve.Between(1f, 5f);
        system.StartSize = MinMaxCurve.Between(0.5f, 1.5f);
        system.StartRotation = MinMaxCurve.Between(0f, 360f);
        system.StartColor = MinMaxGradient.Between(Color.Yellow, Color.Red);
        system.GravityModifier = 0.2f;
        system.Shape.ShapeType = ParticleShapeType.Circle;
        sizeCurve = MinMaxCurve.Of(AnimationCurve.FromPoints([(0f, 0.2f), (0.3f, 1f), (1f, 0f)], CurveInterpolation.Smooth));
        colorGradient = MinMaxGradient.Of(new Gradient([(0f, Color.White), (0.5f, Color.Yellow), (1f, Color.Red)], [(0f, 1f), (1f, 0f)]));
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Size = sizeCurve;
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = colorGradient;
        renderer = o.AddComponent<ParticleSystemRenderer>();
        // Emission comes after the start values are set, since it is what creates the particles
        // that use them.
        system.Emit(Count);
        var backend = new DiscardingRenderBackend();
        list = new DrawList(backend);
        context = new RenderContext(backend, list, null, RenderWorld.Current.DefaultMaterial);

        // The plain loop starts from the very same particles.
        position = new Vector3[Count];
        velocity = new Vector3[Count];
        age = new float[Count];
        lifetime = new float[Count];
        startSize = new float[Count];
        rotation = new float[Count];
        startColor = new Color[Count];
        seed = new uint[Count];
        vertices = new Vertex[Count * 4];
        for (var i = 0; i < Count; i++)
        {
            // Starts on the unit circle and moves outward along the radius at a speed of 1 to 5; i
            // = 7 gives 1 + 2 = 3.
            position[i] = new Vector3(MathF.Cos(i), MathF.Sin(i), 0f);
            velocity[i] = position[i] * (1f + i % 5);
            lifetime[i] = 1_000_000f;
            // Sizes repeat every ten particles from 0.5 to 1.4; i = 13 gives 0.8.
            startSize[i] = 0.5f + i % 10 * 0.1f;
            rotation[i] = i * 0.36f;
            startColor[i] = Color.Lerp(Color.Yellow, Color.Red, i / (float)Count);
            // The product is computed as a long and the cast keeps its low 32 bits, so
            // neighbouring indices get widely separated seeds; i = 2 gives 1013904226.
            seed[i] = (uint)(i * 2654435761u);
        }

        Engine();
        Plain();
        // Relies on the Engine call above. Setup fails unless one quad per particle was submitted,
        // so the two timings can't silently cover different amounts of work.
        if (renderer.SubmittedQuads != Count) throw new InvalidOperationException($"the engine submitted {renderer.SubmittedQuads} quads, not {Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain arrays, same maths")]
    public int Plain()
    {
        // Velocity change for one frame, about -0.0327 on Y. The 0.2 must stay equal to the
        // system's GravityModifier.
        var pull = new Vector3(0f, -9.81f * 0.2f * Dt, 0f);
        var toWorld = system.Transform.LocalToWorldMatrix;
        var scale = MathF.Abs(system.Transform.LossyScale.X);
        for (var i = 0; i < Count; i++)
        {
            // Velocity is updated before position, so this frame's gravity already counts in this
            // frame's move.
            var v = velocity[i] + pull;
            velocity[i] = v;
            position[i] += v * Dt;
            age[i] += Dt;
        }

        for (var i = 0; i < Count; i++)
        {
            var t = age[i] / lifetime[i];
            // The purposes 5 here and 6 for the colour give one particle two unrelated random
            // picks from a single seed.
            var size = startSize[i] * scale * sizeCurve.Evaluate(t, Pick(seed[i], 5));
            var center = Vector3.Transform(position[i], toWorld);
            // Rotation is stored in degrees. The sine and cosine give two perpendicular axes in
            // the XY plane, each half the quad's size long, from which the corners are built.
            var (sin, cos) = MathF.SinCos(rotation[i] * (MathF.PI / 180f));
            var half = size * 0.5f;
            var axisX = new Vector3(cos, sin, 0f) * half;
            var axisY = new Vector3(-sin, cos, 0f) * half;
            var packed = (startColor[i] * colorGradient.Evaluate(t, Pick(seed[i], 6))).ToColor32();
            var k = i * 4;
            // Corners run lower left, lower right, upper right, upper left before rotation, with
            // texture V at 1 along the bottom edge.
            vertices[k] = new Vertex(center - axisX - axisY, new Vector2(0f, 1f), packed);
            vertices[k + 1] = new Vertex(center + axisX - axisY, new Vector2(1f, 1f), packed);
            vertices[k + 2] = new Vertex(center + axisX + axisY, new Vector2(1f, 0f), packed);
            vertices[k + 3] = new Vertex(center - axisX + axisY, new Vector2(0f, 0f), packed);
        }

        return vertices.Length;
    }

    [Benchmark(Description = "particle system: simulate + submit")]
    public int Engine()
    {
        // The order matters: simulate moves the particles, submit turns them into quads in the
        // draw list, and flush hands the list to the backend.
        system.Simulate(Dt);
        renderer.Submit(context);
        list.Flush();
        return renderer.SubmittedQuads;
    }

    /// <summary>
    /// Hashes seed and purpose into a repeatable value, so a particle keeps the same pick in every
    /// frame. Multiplications wrap at 32 bits.
    /// </summary>
    private static float Pick(uint seed, uint purpose)
    {
        var x = seed ^ (purpose * 0x85EBCA6Bu);
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        // Keeps the top 24 bits, which a float holds exactly, and scales them into 0 up to but not
        // including 1; the largest result is 16777215 / 16777216.
        return (x >> 8) * (1f / 16777216f);
    }

    private sealed class NoRendering : IFrameRenderer
    {
        public void RenderFrame(EngineHost engine)
        {
        }
    }
}
