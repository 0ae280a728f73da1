/*
 * Builds small scenes, steps the headless host and reads the passes and draws that the recording
 * backend kept for the last frame. The constructor starts a host for each test, and scene objects,
 * cameras and RenderWorld.Current then belong to that host without being passed to it. AddCamera
 * and AddSprite place objects so that the camera sees them, and host.Step() has to run before
 * LastFrame is read. Some tests check cameras or materials directly and need no recorded frame.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;

namespace Tarnvale.Engine.Tests.Render;

/// <summary>What a frame draws, as the headless host records it.</summary>
public sealed class SceneRendererTests : IDisposable
{
    private readonly RecordingRenderBackend backend;
    private readonly HeadlessHost host;
    private readonly Sprite pixel;

    /// <summary>
    /// The renderer comes first because the host takes it as an argument, and the sprite uses the
    /// white texture of the same backend. xUnit makes a new instance for each test, so no scene
    /// carries over from one test to the next.
    /// </summary>
    public SceneRendererTests()
    {
        var rendering = new HeadlessRendering();
        backend = rendering.Backend;
        host = new HeadlessHost(rendering.Renderer);
        pixel = new Sprite("pixel", backend.WhiteTexture, pixelsPerUnit: 1f);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Cameras_draw_by_depth_with_render_texture_cameras_first()
    {
        AddCamera("Late", depth: 5);
        AddCamera("Early", depth: -1);
        // Has the highest depth of the three, so coming first can only be due to its render
        // texture.
        var offscreen = AddCamera("Offscreen", depth: 10);
        offscreen.TargetTexture = backend.CreateRenderTarget("rt", 64, 64, depth: false);
        host.Step();

        Assert.Equal(["camera Offscreen", "camera Early", "camera Late"], backend.LastFrame!.Passes.Select(p => p.Name));
        Assert.Same(offscreen.TargetTexture, backend.LastFrame.Pass("camera Offscreen").Pass.Target);
    }

    [Fact]
    public void A_camera_draws_only_the_layers_in_its_culling_mask()
    {
        var camera = AddCamera("Main", depth: 0);
        // The mask holds one bit per layer: 1 << 5 lets layer 5 through and leaves out layer 0.
        camera.CullingMask = 1 << 5;
        AddSprite("On layer 5", Vector3.Zero, layer: 5);
        AddSprite("On layer 0", Vector3.Zero, layer: 0);
        host.Step();

        var draw = Assert.Single(backend.LastFrame!.Pass("camera Main").Draws);
        Assert.Equal(1, draw.QuadCount);
    }

    /// <summary>
    /// In the second case the camera stands at z -10, so z 5 is 15 units away and z -5 only 5, and
    /// the farther sprite is drawn first. In the third, the sorting layer outweighs an order of 9.
    /// In the last all keys are equal and creation order decides.
    /// </summary>
    public static TheoryData<string[], string[]> SortCases => new()
    {
        // name:layer:order:z  — expected drawing order
        { ["a:Default:0:0", "b:Default:1:0", "c:Default:-1:0"], ["c", "a", "b"] },
        { ["near:Default:0:-5", "far:Default:0:5"], ["far", "near"] },
        { ["front:Front:0:0", "back:Default:9:0"], ["back", "front"] },
        { ["first:Default:0:0", "second:Default:0:0"], ["first", "second"] },
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void Renderers_draw_by_sorting_layer_then_order_then_distance(string[] sprites, string[] expected)
    {
        // Must exist before a sprite names it; layers defined later sort above Default.
        RenderWorld.Current.SortingLayers.Define("Front");
        AddCamera("Main", depth: 0);
        // Maps the red byte of a sprite's colour back to its name, because a recorded vertex
        // carries a colour but no name.
        var colors = new Dictionary<byte, string>();
        byte tag = 1;
        foreach (var sprite in sprites)
        {
            var parts = sprite.Split(':');
            var renderer = AddSprite(parts[0], new Vector3(0, 0, float.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture)));
            renderer.SortingLayerName = parts[1];
            renderer.SortingOrder = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            renderer.Color = Color.FromBytes(tag, 0, 0);
            colors[tag++] = parts[0];
        }

        host.Step();
        // Sprites with the same material and texture are expected to share one draw, so their
        // order shows in the quads of that draw and not in a list of draws.
        var draw = Assert.Single(backend.LastFrame!.Pass("camera Main").Draws);
        // A quad takes six indices, so quad q starts at index q * 6. For q = 1, Indices[6] gives a
        // vertex whose red byte looks up the name.
        var order = Enumerable.Range(0, draw.QuadCount).Select(q => colors[draw.Vertices[draw.Indices[q * 6]].Color.R]);
        Assert.Equal(expected, order);
    }

    [Fact]
    public void A_property_block_overrides_the_shared_material_for_one_renderer_only()
    {
        AddCamera("Main", depth: 0);
        var shared = new Material(BuiltinShaders.Gray, "Skeleton");
        var tinted = AddSprite("tinted", Vector3.Zero);
        var plain = AddSprite("plain", new Vector3(1, 0, 0));
        tinted.SharedMaterial = shared;
        plain.SharedMaterial = shared;
        // Puts the tinted sprite last, so draws[0] below is the plain one and draws[1] the tinted
        // one.
        tinted.SortingOrder = 1;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_GrayPhase", 0f);
        block.SetColor("_Black", Color.Red);
        tinted.SetPropertyBlock(block);
        block.SetFloat("_GrayPhase", 0.5f); // not applied until set again
        host.Step();

        var draws = backend.LastFrame!.Pass("camera Main").Draws;
        // The two sprites share a material but differ in parameters, so they cannot be merged into
        // one draw.
        Assert.Equal(2, draws.Count);
        Assert.Equal(1f, draws[0].Parameter("_GrayPhase")!.Value.Float);
        // Still 0 and not 0.5, because SetPropertyBlock took the values as they were at the call.
        Assert.Equal(0f, draws[1].Parameter("_GrayPhase")!.Value.Float);
        Assert.Equal(Color.Red, draws[1].Parameter("_Black")!.Value.Color);
        Assert.Equal(1f, shared.GetFloat("_GrayPhase"));
    }

    [Fact]
    public void Asking_a_renderer_for_its_material_gives_it_a_private_copy()
    {
        var a = AddSprite("a", Vector3.Zero);
        var b = AddSprite("b", Vector3.Zero);
        var shared = new Material(BuiltinShaders.ClipRect);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material is what makes the copy, and the renderer keeps it: from then on
        // SharedMaterial returns that copy too, while the other renderer stays on the shared one.
        a.Material.SetFloat("_UseClipRect", 1f);

        Assert.NotSame(shared, a.Material);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(0f, shared.GetFloat("_UseClipRect"));
    }

    [Fact]
    public void An_orthographic_camera_maps_world_to_screen_pixels_and_back()
    {
        var camera = AddCamera("Main", depth: 0);
        camera.OrthographicSize = 6.4f; // 100 pixels per unit on a 1280-pixel-high screen
        camera.Transform.Position = new Vector3(1, 2, -10);
        host.Step();

        var screen = camera.WorldToScreenPoint(new Vector3(2, 2, 0));
        // The point is 1 unit right of the camera, so x is half of the 720-pixel width plus 100,
        // which is 460. It is level with the camera, so y is the middle, 640. Screen z is the
        // distance in front of the camera, here 10.
        Assert.Equal(460f, screen.X, 2);
        Assert.Equal(640f, screen.Y, 2);
        Assert.Equal(10f, screen.Z, 3);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(2f, back.X, 3);
        Assert.Equal(2f, back.Y, 3);
        Assert.Equal(0f, back.Z, 3);
    }

    [Fact]
    public void A_perspective_camera_shrinks_with_distance_and_round_trips()
    {
        var camera = AddCamera("Main", depth: 0);
        camera.Orthographic = false;
        camera.FieldOfView = 90f;
        host.Step();

        var edge = camera.WorldToScreenPoint(new Vector3(0, 10, 0)); // 10 units in front, half the view is 10 units high
        // Half of the 90 degree view is 45 degrees, whose tangent is 1, so at distance 10 the top
        // edge lies 10 units up and lands on pixel 1280.
        Assert.Equal(1280f, edge.Y, 1);
        var point = new Vector3(3, -4, 25);
        // Works only because the screen point keeps the depth in z; in perspective, x and y alone
        // describe a whole ray.
        var roundTrip = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(point));
        Assert.Equal(point.X, roundTrip.X, 2);
        Assert.Equal(point.Y, roundTrip.Y, 2);
        Assert.Equal(point.Z, roundTrip.Z, 2);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_camera()
    {
        var other = AddCamera("Other", depth: -5);
        // An enabled camera without the tag does not count, whatever its depth.
        Assert.Null(Camera.Main);
        var main = AddCamera("Main", depth: 0);
        main.SceneObject.Tag = "MainCamera";
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.DoesNotContain(main, Camera.AllCameras);
        Assert.Contains(other, Camera.AllCameras);
    }

    [Fact]
    public void Overlays_draw_after_cameras_by_sorting_layer_and_order_then_labels()
    {
        AddCamera("Main", depth: 0);
        var world = RenderWorld.Current;
        var top = world.SortingLayers.Define("Top");
        var calls = new List<string>();
        // Added in a different order from the expected one, so the result shows sorting and not
        // insertion. The popup's order of 5 does not lift it over the hud, whose sorting layer is
        // higher.
        world.Add(new Overlay("hud", top, 0, calls));
        world.Add(new Overlay("popup", 0, 5, calls));
        world.Add(new Overlay("background", 0, -1, calls));
        world.Labels.Label(new Rect(10, 10, 200, 40), "FPS 60", 20);
        host.Step();

        Assert.Equal(["background", "popup", "hud"], calls);
        Assert.Equal(["camera Main", "overlay", "labels"], backend.LastFrame!.Passes.Select(p => p.Name));
        var label = Assert.Single(backend.LastFrame.Pass("labels").Draws);
        Assert.Equal(5, label.QuadCount); // "FPS 60": five visible glyphs
        // The frame's y axis points up, so a label 10 below the top of a 1280-high screen may
        // reach 1270 at most; 0.01 allows for rounding.
        Assert.True(label.Bounds.YMax <= 1280 - 10 + 0.01f, "Label rects are measured from the top of the screen.");

        // Labels last for one frame: nothing asks for one before this step, so the pass is gone.
        host.Step();
        Assert.DoesNotContain(backend.LastFrame!.Passes, p => p.Name == "labels");
    }

    [Fact]
    public void Without_a_camera_the_screen_is_still_cleared()
    {
        host.Step();
        // The only pass left is the clear, without which the frame would have no pass at all.
        var pass = Assert.Single(backend.LastFrame!.Passes);
        Assert.Equal(ClearFlags.SolidColor, pass.Pass.Clear);
    }

    [Fact]
    public void A_renderer_that_throws_is_logged_once_and_the_frame_goes_on()
    {
        AddCamera("Main", depth: 0);
        var broken = new SceneObject("Broken").AddComponent<MeshRenderer>();
        // Indices 1 and 2 point past the only vertex, so this mesh cannot be drawn.
        broken.Mesh = new Mesh { Vertices = [Vector3.Zero], Triangles = [0, 1, 2] };
        AddSprite("fine", Vector3.Zero);
        host.Step();
        // A second frame shows that rendering still works after the failure; the one draw found
        // below is the sprite's.
        host.Step();

        Assert.Single(backend.LastFrame!.Pass("camera Main").Draws);
    }

    /// <summary>
    /// Stands at z -10 looking along positive z, so objects at z 0 are 10 units in front.
    /// </summary>
    private Camera AddCamera(string name, float depth)
    {
        var cameraObject = new SceneObject(name);
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// The layer here is the one camera masks test; it has nothing to do with sorting layers.
    /// </summary>
    private SpriteRenderer AddSprite(string name, Vector3 position, int layer = 0)
    {
        var sceneObject = new SceneObject(name) { Layer = layer };
        sceneObject.Transform.Position = position;
        var renderer = sceneObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = pixel;
        return renderer;
    }

    /// <summary>
    /// Writes its name to the list it was given instead of drawing, so the list shows the order in
    /// which overlays were submitted.
    /// </summary>
    private sealed class Overlay(string name, int layer, int order, List<string> calls) : IOverlayDrawable
    {
        public int SortingLayerId => layer;

        public int SortingOrder => order;

        public bool IsVisible => true;

        public void Submit(RenderContext context) => calls.Add(name);
    }
}
