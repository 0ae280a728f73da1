/*
 * Moves a comet object along x and checks the trail behind it, both by its stored points and by
 * the vertices the recording backend kept. The constructor sets up host, camera, comet and trail
 * in that order, and Move then alternates one displacement with one frame. Points are numbered
 * from the oldest to the newest, and the drawn strip adds one more pair of vertices at the comet
 * itself.
 */
using System.Numerics;
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;

namespace Tarnvale.Engine.Tests.Effects;

/// <summary>Trails behind an object moved a fixed step per frame of 0.1 s.</summary>
public sealed class TrailRendererTests : IDisposable
{
    private readonly RecordingRenderBackend backend;
    private readonly HeadlessHost host;
    private readonly SceneObject comet;
    private readonly TrailRenderer trail;

    public TrailRendererTests()
    {
        var rendering = new HeadlessRendering();
        backend = rendering.Backend;
        host = new HeadlessHost(rendering.Renderer, frameSeconds: 0.1);
        var camera = new SceneObject("Main");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 50f;
        comet = new SceneObject("Comet");
        trail = comet.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        trail.MinVertexDistance = 0.5f;
        // Position 0 on the curve and the gradient is the comet's end and 1 the old end, so the
        // trail runs from width 2 and opaque down to nothing.
        trail.WidthCurve = AnimationCurve.Linear(0f, 2f, 1f, 0f);
        trail.ColorGradient = new Gradient([(0f, Color.White)], [(0f, 1f), (1f, 0f)]);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Points_are_laid_by_distance_live_for_the_trail_time_and_narrow_and_fade_with_age()
    {
        Move(frames: 5, step: 1f);
        Assert.Equal(5, trail.PositionCount);
        // 5.2 and 5.4 are too close to 5, 5.6 is far enough; 5.8 and 6.0 too close to 5.6.
        Move(frames: 5, step: 0.2f);
        Assert.Equal(6, trail.PositionCount);

        var draw = TrailDraw();
        // Two vertices for each stored point and two for the head at the comet: 6 points give 14
        // vertices. The 6 stretches between those 7 pairs take two triangles each, hence 36
        // indices.
        Assert.Equal((trail.PositionCount + 1) * 2, draw.Vertices.Length);
        Assert.Equal(trail.PositionCount * 6, draw.Indices.Length);
        var oldest = Width(draw, 0);
        var newest = Width(draw, trail.PositionCount - 1);
        Assert.True(oldest < newest, $"the tail ({oldest}) is narrower than the newest point ({newest})");
        // The pair after the last stored point is the head, which has no age yet and so the full
        // width.
        Assert.Equal(2f, Width(draw, trail.PositionCount), 3);
        Assert.True(draw.Vertices[0].Color.A < draw.Vertices[^1].Color.A);
        Assert.Equal(255, draw.Vertices[^1].Color.A);

        // Standing still, the old points die and only the resting point remains, which draws nothing.
        host.RunFrames(11);
        Assert.Equal(1, trail.PositionCount);
        Assert.DoesNotContain(backend.LastFrame!.Pass("camera Main").Draws, d => d.ShaderName == "Tarnvale/Effect");
    }

    [Fact]
    public void Standing_still_lays_one_point_and_clear_and_emitting_stop_the_trail()
    {
        // The first point needs no distance, so a comet that has not moved still lays one, and
        // later frames add none.
        host.RunFrames(5);
        Assert.Equal(1, trail.PositionCount);
        Move(frames: 3, step: 1f);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = false;
        Move(frames: 3, step: 1f);
        Assert.Equal(0, trail.PositionCount);
        // Nothing was kept from the time emission was off, so two moves give exactly two points,
        // with the newest where the comet is.
        trail.Emitting = true;
        Move(frames: 2, step: 1f);
        Assert.Equal(2, trail.PositionCount);
        Assert.Equal(comet.Transform.Position, trail.GetPosition(1));
    }

    /// <summary>
    /// Moves before stepping, so that each frame sees exactly one displacement.
    /// </summary>
    private void Move(int frames, float step)
    {
        for (var i = 0; i < frames; i++)
        {
            comet.Transform.Position += new Vector3(step, 0f, 0f);
            host.Step();
        }
    }

    private RecordedDraw TrailDraw() => Assert.Single(backend.LastFrame!.Pass("camera Main").Draws, d => d.ShaderName == "Tarnvale/Effect");

    /// <summary>
    /// The two vertices of a pair lie on opposite sides of the trail, so their distance is the
    /// width there.
    /// </summary>
    private static float Width(RecordedDraw draw, int point) => Vector3.Distance(draw.Vertices[point * 2].Position, draw.Vertices[point * 2 + 1].Position);
}
