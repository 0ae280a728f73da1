/*
 * Drives particle systems through a headless host and checks them in two ways: by their live
 * counts and states, and by the quads the recording backend kept from the last frame. The
 * constructor must come first, because the scene objects are made without naming a host and yet
 * are stepped and drawn by it. A typical test builds a system with the System helper, sets its
 * modules, emits or plays, steps the host and then reads the result. Tests that look at world
 * draws also need AddCamera, while the canvas test reads the UI pass instead.
 */
using System.Numerics;
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Effects;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;

namespace Tarnvale.Engine.Tests.Effects;

/// <summary>Particle systems on the manual clock (frames of 0.1 s), drawn by the recording renderer.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly RecordingRenderBackend backend;
    private readonly HeadlessHost host;

    public ParticleSystemTests()
    {
        var rendering = new HeadlessRendering();
        backend = rendering.Backend;
        host = new HeadlessHost(rendering.Renderer, frameSeconds: 0.1);
        // Steps of up to 0.6 s must reach the particles whole, because the ages asserted in the
        // life and texture sheet tests are computed from the full step.
        host.Engine.Time.MaximumDeltaTime = 10f;
    }

    /// <summary>
    /// xUnit builds a new instance for each test, and a second host in the same flow is refused, so
    /// the host has to go before the next test starts.
    /// </summary>
    public void Dispose() => host.Dispose();

    [Fact]
    public void Rate_emits_per_second_until_births_and_deaths_balance_and_max_particles_caps_it()
    {
        var ps = System("Rate", lifetime: 2f);
        // Ten births a second with a lifetime of 2 s settle at 10 × 2 = 20 live particles, which
        // is why the third second adds nothing.
        ps.Emission.RateOverTime = 10f;
        host.RunFrames(10);
        Assert.Equal(10, ps.ParticleCount);
        host.RunFrames(10);
        Assert.Equal(20, ps.ParticleCount);
        host.RunFrames(10);
        Assert.Equal(20, ps.ParticleCount);

        // Lowering the cap trims the living at once: the count drops from 20 to 5 with no frame in
        // between.
        ps.MaxParticles = 5;
        Assert.Equal(5, ps.ParticleCount);
        host.RunFrames(5);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_and_cycles_and_a_system_that_does_not_loop_ends_when_its_last_particle_dies()
    {
        // A lifetime of 0.45 s falls between two frames of 0.1 s, so no death lands exactly on a
        // frame edge where rounding could decide it.
        var ps = System("Burst", lifetime: 0.45f);
        ps.Looping = false;
        ps.Duration = 1f;
        ps.Emission.RateOverTime = 0f;
        // The second burst fires three times, at 0.5, 0.7 and 0.9 s, with 4 particles each time.
        ps.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 30f }, new ParticleBurst { Time = 0.5f, Count = 4f, Cycles = 3, Interval = 0.2f }];
        host.Step();
        Assert.Equal(30, ps.ParticleCount);
        // The clock now stands at 0.6 s: the 30 born at the start are past 0.45 s and gone, and
        // the first 4 of the second burst are alive.
        host.RunFrames(5);
        Assert.Equal(4, ps.ParticleCount);
        host.RunFrames(2);
        Assert.Equal(8, ps.ParticleCount);
        // At 1.0 s the 4 born at 0.5 s have died and the 4 born at 0.9 s have joined, so the count
        // is 8 again. The duration is over, which ends emission, but the system still counts as
        // playing while particles live.
        host.RunFrames(2);
        Assert.Equal(8, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // The last particles, born at 0.9 s, die at 1.35 s, inside these five frames.
        host.RunFrames(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Huge_rates_bursts_and_cycles_fill_the_system_to_its_maximum_without_stalling_the_frame()
    {
        var ps = System("Flood", lifetime: 1f);
        ps.MaxParticles = 300;
        // One frame asks for about 100 million births by rate, and the burst repeats about 1000
        // times within it. No time limit is asserted, so work that grew with the requested number
        // would show as a test that hardly ends.
        ps.Emission.RateOverTime = 1e9f;
        ps.Emission.Bursts = [new ParticleBurst { Time = 0f, Count = 1e9f, Cycles = int.MaxValue, Interval = 0.0001f }];
        host.RunFrames(3);
        Assert.Equal(300, ps.ParticleCount);
        // The system is already full here, and 300 plus int.MaxValue does not fit in an int, so
        // the request has to be cut to the free room without overflowing.
        ps.Emit(int.MaxValue);
        Assert.Equal(300, ps.ParticleCount);
    }

    [Fact]
    public void Stop_pause_clear_and_play_do_what_they_say()
    {
        var ps = System("Controls", lifetime: 1f);
        ps.Emission.RateOverTime = 10f;
        host.RunFrames(5);
        // Five more frames at this rate would bring the count to 10 if births went on, so staying
        // at 5 shows that a pause halts emission.
        ps.Pause();
        host.RunFrames(5);
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        // Play lifts the pause, and the plain Stop then ends emission but lets the living finish.
        // Eleven frames are 1.1 s, longer than the 1 s lifetime, so they are gone and playing ends
        // by itself.
        ps.Play();
        ps.Stop();
        host.RunFrames(11);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.RunFrames(5);
        // Clear removes the particles but leaves emission running, unlike the stop below, which
        // leaves the system stopped without waiting for a frame.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_full()
    {
        // Play is held back because the rate, duration and prewarm flag must be set before it: the
        // count is read straight after Play, with no frame stepped.
        var ps = System("Warm", lifetime: 1f, playOnAwake: false);
        ps.Emission.RateOverTime = 10f;
        ps.Duration = 2f;
        ps.Prewarm = true;
        ps.Play();
        // The steady state is 10 a second × 1 s = 10; 9 is accepted too, since one particle may
        // sit right on the edge of its lifetime.
        Assert.InRange(ps.ParticleCount, 9, 10);
    }

    [Fact]
    public void Size_and_colour_over_life_are_read_at_the_particles_age()
    {
        AddCamera();
        var ps = System("Life", lifetime: 1f, playOnAwake: false);
        ps.StartSpeed = 0f;
        ps.StartSize = 10f;
        ps.StartColor = new Color(1f, 1f, 1f, 1f);
        ps.SizeOverLifetime.Enabled = true;
        // The curve multiplies the start size, so it falls from 10 at birth to 0 at death.
        ps.SizeOverLifetime.Size = MinMaxCurve.Of(AnimationCurve.Linear(0f, 1f, 1f, 0f));
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = MinMaxGradient.Of(new Gradient([(0f, Color.White), (1f, Color.Red)], [(0f, 1f), (1f, 0f)]));
        // Emit works on a system that was not played. The particle exists before the step, so it
        // ages by the whole step.
        ps.Emit(1);
        // At a quarter of its life the size is 10 × 0.75 = 7.5. Green and blue fade from white
        // towards red and alpha towards 0, all to 0.75 × 255 = 191.25, stored as 191.
        host.Step(0.25);
        var quad = OnlyParticleDraw();
        Assert.Equal(7.5f, quad.QuadBounds(0).Width, 3);
        var c = quad.Vertices[0].Color;
        Assert.Equal((255, 191, 191, 191), (c.R, c.G, c.B, c.A));

        // The age is now 0.75: the size is 2.5, and the fading channels are 63.75, which rounds up
        // to 64.
        host.Step(0.5);
        quad = OnlyParticleDraw();
        Assert.Equal(2.5f, quad.QuadBounds(0).Width, 3);
        c = quad.Vertices[0].Color;
        Assert.Equal((255, 64, 64, 64), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void Local_particles_follow_their_emitter_and_world_particles_stay_where_they_were_born()
    {
        AddCamera();
        var local = System("Local", lifetime: 5f, playOnAwake: false);
        var world = System("World", lifetime: 5f, playOnAwake: false);
        world.SimulationSpace = ParticleSimulationSpace.World;
        foreach (var ps in new[] { local, world })
        {
            ps.StartSpeed = 0f;
            ps.Emit(1);
        }

        // Both emitters move after the births and by the same amount, so any difference in where
        // the quads end up comes from the simulation space alone.
        local.Transform.Position = new Vector3(10f, 0f, 0f);
        world.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step();
        var draws = backend.LastFrame!.Pass("camera Main").Draws.Where(d => d.ShaderName == "Tarnvale/Effect").ToList();
        Assert.Equal(2, draws.Sum(d => d.QuadCount));
        // Gathers quads across the draws and sorts their centres, so the check holds whether the
        // two systems share a draw or not, and in either order.
        var centres = draws.SelectMany(d => Enumerable.Range(0, d.QuadCount).Select(d.QuadBounds)).Select(b => b.Center.X).Order().ToList();
        Assert.Equal([0f, 10f], centres.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void The_hierarchy_scale_scales_sizes_and_shape_so_shrinking_an_effect_shrinks_what_is_seen()
    {
        AddCamera();
        var parent = new SceneObject("Scaled");
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var ps = System("Child", lifetime: 5f, playOnAwake: false);
        // Keeping the local values on parenting lets the parent's scale of 0.5 act on the child.
        ps.SceneObject.SetParent(parent, worldPositionStays: false);
        ps.StartSpeed = 0f;
        ps.StartSize = 4f;
        ps.Shape.ShapeType = ParticleShapeType.Edge;
        ps.Shape.Radius = 10f;
        ps.Emit(50);
        host.Step();
        var draw = OnlyParticleDraw();
        Assert.Equal(2f, draw.QuadBounds(0).Width, 3);
        // The edge reaches 10 × 0.5 = 5 to either side and half a quad adds 1, giving 6 plus a
        // small tolerance. The inner limit of 3 makes sure that the 50 births really spread out;
        // without scaling they could reach 12.
        Assert.InRange(draw.Bounds.XMin, -6.01f, -3f);
        Assert.InRange(draw.Bounds.XMax, 3f, 6.01f);
    }

    [Fact]
    public void A_texture_sheet_picks_the_frame_of_the_particles_age()
    {
        AddCamera();
        var ps = System("Sheet", lifetime: 1f, playOnAwake: false);
        ps.StartSpeed = 0f;
        ps.TextureSheetAnimation.Enabled = true;
        ps.TextureSheetAnimation.TilesX = 2;
        ps.TextureSheetAnimation.TilesY = 2;
        ps.Emit(1);
        // An age of 0.6 times 4 tiles is 2.4, which rounds down to frame 2.
        host.Step(0.6);
        var v = OnlyParticleDraw().Vertices;
        // Frame 2 of 4: left column, bottom row of the image (v from 0.5 down to 1).
        Assert.Equal(new Vector2(0f, 1f), v[0].Uv);
        // Vertex 2 is the corner opposite vertex 0, so the two together pin the whole tile.
        Assert.Equal(new Vector2(0.5f, 0.5f), v[2].Uv);
    }

    [Fact]
    public void Inside_a_canvas_particles_draw_in_the_ui_pass_by_sorting_order_and_are_clipped_to_the_masks_rectangle()
    {
        var back = NewCanvas("Back", 0);
        var front = NewCanvas("Front", 20);
        // Gives the front canvas something to draw, so that the effect at order 10 has a neighbour
        // above it as well as the Row image below.
        Image(front.SceneObject, "Cover", Vector2.Zero, new Vector2(10, 10));
        var viewport = Rect(back.SceneObject, "Viewport", Vector2.Zero, new Vector2(200, 100));
        var mask = viewport.AddComponent<RectMask>();
        Image(viewport, "Row", Vector2.Zero, new Vector2(200, 20));
        var content = Rect(viewport, "Content", Vector2.Zero, new Vector2(200, 100));
        var effect = Rect(content, "Sparks", Vector2.Zero, new Vector2(10, 10));
        var ps = effect.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartSpeed = 0f;
        ps.StartSize = 4f;
        ps.StartLifetime = 10f;
        ps.Shape.ShapeType = ParticleShapeType.Edge;
        // Births spread over 300 units, from -150 to 150, while the mask is 200 wide, so a good
        // part of them falls outside it.
        ps.Shape.Radius = 150f;
        ps.RandomSeed = 7;
        var renderer = effect.AddComponent<ParticleSystemRenderer>();
        renderer.SortingOrder = 10;
        var shared = renderer.SharedMaterial!;
        host.Step();
        // Reading Material gives this renderer its own copy, so the clip values do not leak into
        // the shared material. They are set after a first frame has run and before any particle is
        // emitted.
        renderer.Material.SetVector("_ClipRect", mask.ClipRectVector);
        renderer.Material.SetFloat("_UseClipRect", 1f);
        ps.Emit(200);
        host.Step();

        Assert.NotSame(shared, renderer.Material);
        Assert.Equal(0f, shared.GetFloat("_UseClipRect"));
        var pass = backend.LastFrame!.Pass("ui overlay");
        var shaders = pass.Draws.Select(d => d.ShaderName).ToList();
        var effectAt = shaders.IndexOf("Tarnvale/Effect");
        // An index above 0 also rules out -1, the result when no effect was drawn at all.
        Assert.True(effectAt > 0 && effectAt < shaders.Count - 1, $"the effect draws between the two canvases: {string.Join(", ", shaders)}");
        var draw = pass.Draws[effectAt];
        Assert.Equal(1f, draw.Parameter("_UseClipRect")!.Value.Float);
        Assert.Equal(mask.ClipRectVector, draw.Parameter("_ClipRect")!.Value.Vector);
        var clip = mask.ClipRectVector;
        // About 200 × 200 / 300 = 133 quads are expected inside the mask; the range leaves room
        // for the random spread and for quads that straddle the border.
        Assert.InRange(renderer.SubmittedQuads, 110, 160);
        for (var q = 0; q < draw.QuadCount; q++)
        {
            // X and Z of the clip vector are its left and right sides. A quad that overlaps the
            // mask in part is kept, so this tests for overlap and not for containment.
            var b = draw.QuadBounds(q);
            Assert.True(b.XMax > clip.X && b.XMin < clip.Z, $"quad {b} lies outside the clip {clip}");
        }

        var before = renderer.SubmittedQuads;
        // The births now span 0 to 300 while the mask stays at -100 to 100, so roughly 67 of the
        // 200 remain. The viewport does not move, which keeps the clip values set earlier valid.
        content.Rect!.AnchoredPosition = new Vector2(150f, 0f);
        host.Step();
        Assert.True(renderer.SubmittedQuads < before, "scrolling the content moves particles out of the mask");
    }

    [Fact]
    public void A_document_sets_up_an_effect_and_its_copies_do_not_share_modules()
    {
        var template = Template.Parse("""
            { "objects": [ { "name": "Hit", "components": [
                { "type": "ParticleSystem", "fields": {
                    "Duration": 1, "Looping": false, "PlayOnAwake": false, "StartLifetime": [0.5, 1.5], "StartSize": 2,
                    "StartColor": "#FF8000FF", "MaxParticles": 64,
                    "Emission": { "RateOverTime": 0, "Bursts": [ { "Time": 0, "Count": 20 } ] },
                    "Shape": { "ShapeType": "Circle", "Radius": 3 },
                    "SizeOverLifetime": { "Enabled": true, "Size": { "keys": [[0, 1], [1, 0]] } },
                    "ColorOverLifetime": { "Enabled": true, "Color": { "colors": [[0, "#FFFFFF"]], "alphas": [[0, 1], [1, 0]] } } } },
                { "type": "ParticleSystemRenderer", "fields": { "RenderMode": "Stretch", "SortingOrder": 12 } } ] } ] }
            """, "hit.template.json");
        // The pair in StartLifetime is read as two constants, and the keys of a curve as time and
        // value, so the size curve gives 0.5 at half life.
        var first = template.Instantiate().GetComponent<ParticleSystem>()!;
        var second = Instantiator.Instantiate(first);

        Assert.Equal(MinMaxCurveMode.TwoConstants, first.StartLifetime.Mode);
        Assert.Equal(ParticleShapeType.Circle, first.Shape.ShapeType);
        Assert.Equal(0.5f, first.SizeOverLifetime.Size.Evaluate(0.5f, 0f), 3);
        Assert.Equal(12, first.Renderer!.SortingOrder);
        Assert.Equal(ParticleRenderMode.Stretch, second.Renderer!.RenderMode);
        // Changes the copy down to an element of its burst list; the first system must keep its
        // radius of 3 and its burst of 20. One frame of 0.1 s is shorter than the shortest
        // lifetime of 0.5 s, so no death disturbs the counts.
        second.Emission.Bursts[0].Count = 5f;
        second.Shape.Radius = 1f;
        Assert.Equal(3f, first.Shape.Radius);

        first.Play();
        second.Play();
        host.Step();
        Assert.Equal((20, 5), (first.ParticleCount, second.ParticleCount));
    }

    /// <summary>
    /// The cases are a word for a number, a number for a colour and a curve without keys. Parsing
    /// and instantiating share one lambda, so either stage may refuse the value, with any exception
    /// type, as long as the message names the field.
    /// </summary>
    [Theory]
    [InlineData("\"StartSize\": \"big\"", "StartSize")]
    [InlineData("\"StartColor\": 5", "StartColor")]
    [InlineData("\"Emission\": { \"RateOverTime\": { \"keys\": [] } }", "RateOverTime")]
    public void A_bad_effect_field_in_a_document_names_the_field(string field, string expected)
    {
        var json = "{ \"objects\": [ { \"name\": \"Bad\", \"components\": [ { \"type\": \"ParticleSystem\", \"fields\": { " + field + " } } ] } ] }";
        var error = Assert.ThrowsAny<Exception>(() => Template.Parse(json, "bad.template.json").Instantiate());
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Builds a system that emits from a single point with a fixed seed, so runs repeat. The
    /// component's own PlayOnAwake is turned off in both cases; the argument decides whether Play
    /// is called here. Callers may still set rates and bursts afterwards, as no time passes until
    /// the host steps.
    /// </summary>
    private ParticleSystem System(string name, float lifetime, bool playOnAwake = true)
    {
        var o = new SceneObject(name);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartLifetime = lifetime;
        ps.RandomSeed = 1;
        ps.Shape.ShapeType = ParticleShapeType.Point;
        o.AddComponent<ParticleSystemRenderer>();
        if (playOnAwake) ps.Play();
        return ps;
    }

    /// <summary>
    /// Needs AddCamera and a stepped frame first, since the pass is named after the camera's
    /// object. It fails on no draw as well as on two.
    /// </summary>
    private RecordedDraw OnlyParticleDraw() => Assert.Single(backend.LastFrame!.Pass("camera Main").Draws, d => d.ShaderName == "Tarnvale/Effect");

    /// <summary>
    /// An orthographic view keeps sizes independent of depth, and it is wide enough for the shapes
    /// used in these tests.
    /// </summary>
    private static void AddCamera()
    {
        var o = new SceneObject("Main");
        o.Transform.Position = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 100f;
    }

    private static Canvas NewCanvas(string name, int order)
    {
        var canvas = new SceneObject(name, ui: true).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    private static SceneObject Rect(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent, worldPositionStays: false);
        // Set after parenting, because an anchored position is relative to the parent.
        o.Rect!.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        return o;
    }

    private static void Image(SceneObject parent, string name, Vector2 position, Vector2 size) => Rect(parent, name, position, size).AddComponent<UIImage>();
}
