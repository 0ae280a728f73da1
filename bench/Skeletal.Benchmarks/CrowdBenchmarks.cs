using System.Numerics;
using Tarnvale.Benchmarks;
using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Rendering;

namespace Tarnvale.Skeletal.Benchmarks;

/// <summary>
/// One frame of 200 animated 30-bone skeletons. Two peers in plain loops over flat arrays (linear
/// keys, 2×2 matrices, no runtime objects): the same bone world transforms (the baseline, the floor
/// for the pose), and those bones plus placing the skeletons' 24,000 vertices (4 corners a bone,
/// with texture coordinate and colour) and their offset indices into one vertex and index buffer, the
/// floor for everything a frame must do. "Pose" is the runtime's animation state update, apply and
/// world transforms; "Frame" adds handing the pose to the engine's mesh renderer and its submission
/// into a draw list, flushed to a backend that drops it.
/// Allocated bytes per frame are in the Allocated column.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CrowdConfig))]
public class CrowdBenchmarks
{
    private const int Count = 200;
    private const int Corners = 4;
    private const float FrameSeconds = 1f / 60f;

    private HeadlessHost? host;
    private SkeletonAnimation[] crowd = [];
    private RenderContext? context;
    private DrawList? draw;

    // The plain loops' data: per bone its parent, setup position and rotation, and three key angles;
    // per bone the image's corners in bone space and texture coordinates.
    private readonly int[] parents = new int[CrowdSkeleton.Bones];
    private readonly float[] setupX = new float[CrowdSkeleton.Bones];
    private readonly float[] setupY = new float[CrowdSkeleton.Bones];
    private readonly float[] setupRotation = new float[CrowdSkeleton.Bones];
    private readonly float[] keys = new float[CrowdSkeleton.Bones * 3];
    private readonly float[] times = new float[Count];
    private readonly float[] world = new float[Count * CrowdSkeleton.Bones * 6];
    private readonly Vector2[] corners = new Vector2[CrowdSkeleton.Bones * Corners];
    private readonly Vector2[] cornerUvs = new Vector2[CrowdSkeleton.Bones * Corners];
    private readonly ushort[] quad = [0, 1, 2, 0, 2, 3];
    private readonly Vertex[] skinned = new Vertex[Count * CrowdSkeleton.Bones * Corners];
    private readonly ushort[] skinnedIndices = new ushort[Count * CrowdSkeleton.Bones * 6];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameSeconds: FrameSeconds);
        var data = CrowdSkeleton.Build();
        data.ImageBytes = PngEncoder.Encode(PixelImage.Filled(64, 64, Color32.White));
        var asset = new SkeletonDataAsset("crowd", data);
        crowd = new SkeletonAnimation[Count];
        for (var i = 0; i < Count; i++)
        {
            var animation = new SceneObject("crowd " + i).AddComponent<SkeletonAnimation>();
            animation.SkeletonDataAsset = asset;
            animation.AnimationName = "walk";
            // Spread the crowd over the loop so the frames sample different keys.
            animation.AnimationState!.GetCurrent(0)!.TrackTime = i / (float)Count;
            crowd[i] = animation;
            times[i] = i / (float)Count;
        }

        var backend = new DiscardingRenderBackend();
        draw = new DrawList(backend);
        context = new RenderContext(backend, draw, null, new Material(BuiltinShaders.Default));

        for (var b = 0; b < CrowdSkeleton.Bones; b++)
        {
            var bone = data.Bones[b];
            parents[b] = bone.Parent?.Index ?? -1;
            setupX[b] = bone.X;
            setupY[b] = bone.Y;
            setupRotation[b] = bone.Rotation;
            var (a0, a1, a2) = CrowdSkeleton.Angles(b);
            keys[b * 3] = a0;
            keys[b * 3 + 1] = a1;
            keys[b * 3 + 2] = a2;
            var part = (RegionAttachment)data.DefaultSkin.Find(b, "part")!;
            if (part.Rotation != 0 || part.ScaleX != 1 || part.ScaleY != 1) throw new InvalidOperationException("the plain loop places unrotated, unscaled images");
            float halfW = part.Width / 2, halfH = part.Height / 2;
            corners[b * Corners] = new Vector2(part.X - halfW, part.Y - halfH);
            corners[b * Corners + 1] = new Vector2(part.X + halfW, part.Y - halfH);
            corners[b * Corners + 2] = new Vector2(part.X + halfW, part.Y + halfH);
            corners[b * Corners + 3] = new Vector2(part.X - halfW, part.Y + halfH);
            part.Uvs.CopyTo(cornerUvs, b * Corners);
        }

        // Warm the renderers once so the frames measure steady state, and check they draw what the peer writes.
        if (Frame() != skinnedIndices.Length / 3) throw new InvalidOperationException("the crowd draws other triangles than the plain loop writes");
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: the same bone world transforms")]
    public float PlainLoop()
    {
        var sum = 0f;
        for (var s = 0; s < Count; s++) sum += PlainBones(s);
        return sum;
    }

    [Benchmark(Description = "plain loop: those bones and their vertices skinned into a buffer")]
    public int PlainLoopWithVertices()
    {
        var v = 0;
        var k = 0;
        for (var s = 0; s < Count; s++)
        {
            PlainBones(s);
            var o = s * CrowdSkeleton.Bones * 6;
            for (var b = 0; b < CrowdSkeleton.Bones; b++)
            {
                var w = o + b * 6;
                float a = world[w], bb = world[w + 1], c = world[w + 2], d = world[w + 3], x = world[w + 4], y = world[w + 5];
                var first = (ushort)v;
                for (var i = 0; i < Corners; i++)
                {
                    var p = corners[b * Corners + i];
                    skinned[v++] = new Vertex(new Vector3(a * p.X + bb * p.Y + x, c * p.X + d * p.Y + y, 0f), cornerUvs[b * Corners + i], Color32.White);
                }

                foreach (var index in quad) skinnedIndices[k++] = (ushort)(first + index);
            }
        }

        return k;
    }

    [Benchmark(Description = "runtime: state update, apply, world transforms")]
    public float Pose()
    {
        var sum = 0f;
        foreach (var animation in crowd)
        {
            animation.Step(FrameSeconds);
            sum += animation.Skeleton!.Bones[CrowdSkeleton.Bones - 1].WorldX;
        }

        return sum;
    }

    [Benchmark(Description = "runtime: pose and draw submission")]
    public int Frame()
    {
        foreach (var animation in crowd)
        {
            animation.Step(FrameSeconds);
            animation.WriteMesh();
            animation.MeshRenderer.Submit(context!);
        }

        draw!.Flush();
        var triangles = draw.Triangles;
        draw.ResetStatistics();
        return triangles;
    }

    /// <summary>Moves skeleton <paramref name="s"/>'s clock on a frame and writes its bones' world transforms.</summary>
    private float PlainBones(int s)
    {
        var t = times[s] = (times[s] + FrameSeconds) % 1f;
        var segment = t < 0.5f ? 0 : 1;
        var f = (t - segment * 0.5f) * 2f;
        var o = s * CrowdSkeleton.Bones * 6;
        for (var b = 0; b < CrowdSkeleton.Bones; b++)
        {
            var angle = setupRotation[b] + keys[b * 3 + segment] + (keys[b * 3 + segment + 1] - keys[b * 3 + segment]) * f;
            var (sin, cos) = MathF.SinCos(angle * (MathF.PI / 180f));
            var w = o + b * 6;
            var p = parents[b];
            if (p < 0)
            {
                // The root also moves: linear keys (0, 0), (4, 2), (0, 0).
                var move = segment == 0 ? f : 1f - f;
                world[w] = cos;
                world[w + 1] = -sin;
                world[w + 2] = sin;
                world[w + 3] = cos;
                world[w + 4] = setupX[b] + 4f * move;
                world[w + 5] = setupY[b] + 2f * move;
                continue;
            }

            var q = o + p * 6;
            float pa = world[q], pb = world[q + 1], pc = world[q + 2], pd = world[q + 3];
            world[w] = pa * cos + pb * sin;
            world[w + 1] = -pa * sin + pb * cos;
            world[w + 2] = pc * cos + pd * sin;
            world[w + 3] = -pc * sin + pd * cos;
            world[w + 4] = pa * setupX[b] + pb * setupY[b] + world[q + 4];
            world[w + 5] = pc * setupX[b] + pd * setupY[b] + world[q + 5];
        }

        return world[o + (CrowdSkeleton.Bones - 1) * 6 + 4];
    }
}
