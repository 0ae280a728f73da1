/*
 * Checks what the UI hands to the renderer by building small canvases, running a frame and
 * inspecting the recorded passes and draws. Overlay steps the fixture once and returns the "ui
 * overlay" pass, so a test can change a property and call it again to see the next frame. Reading
 * the draws relies on six indices and four consecutive vertices per quad; UvBounds and index
 * arithmetic such as q * 6 depend on that layout. Expected screen positions follow from a canvas
 * centred at (360, 640).
 */
using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Effects;
using Tarnvale.Engine.UI.Graphics;

namespace Tarnvale.Engine.Tests.UI;

public sealed class DrawingTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Each call runs a new frame, so keep the returned pass when several checks concern the same
    /// frame.
    /// </summary>
    private RecordedPass Overlay()
    {
        ui.Step();
        return ui.LastFrame.Pass("ui overlay");
    }

    [Fact]
    public void CanvasesDrawBySortOrderAndGraphicsInHierarchyOrder()
    {
        var top = ui.Canvas("Top", 10);
        var bottom = ui.Canvas("Bottom", -1);
        var red = UIFixture.Image("red", top.SceneObject, Vector2.Zero, new Vector2(10, 10));
        red.Color = Color.Red;
        var green = UIFixture.Image("green", bottom.SceneObject, Vector2.Zero, new Vector2(10, 10));
        green.Color = Color.Green;
        var blue = UIFixture.Image("blue", green.SceneObject, Vector2.Zero, new Vector2(10, 10));
        blue.Color = Color.Blue;

        // Takes one colour per quad, from the vertex that the quad's first index points to, in
        // drawing order across the draws. This keeps the check independent of how the quads are
        // batched.
        var colours = Overlay().Draws.SelectMany(d => Enumerable.Range(0, d.QuadCount).Select(q => d.Vertices[d.Indices[q * 6]].Color)).ToList();

        // Sort order -1 comes before 10, so green is first although its canvas was created second.
        // Blue is green's child and follows its parent, and red comes last.
        Assert.Equal([Color.Green.ToColor32(), Color.Blue.ToColor32(), Color.Red.ToColor32()], colours);
    }

    [Fact]
    public void NestedMasksClipToTheirOverlapAndCullWhatLiesOutside()
    {
        var canvas = ui.Canvas();
        var outer = UIFixture.Rect("outer", canvas.SceneObject, Vector2.Zero, new Vector2(200, 200));
        outer.AddComponent<RectMask>();
        var inner = UIFixture.Rect("inner", outer, new Vector2(100, 0), new Vector2(200, 100));
        inner.AddComponent<RectMask>();
        UIFixture.Image("crossing", inner, Vector2.Zero, new Vector2(300, 50));
        // Centred 300 units from the inner mask's centre, whose half height is 50, so it cannot
        // touch the visible area.
        UIFixture.Image("gone", inner, new Vector2(0, 300), new Vector2(20, 20));
        UIFixture.Image("inside", inner, new Vector2(-20, 0), new Vector2(20, 20));

        var draws = Overlay().Draws;

        // Outer spans x 260..460, y 540..740; inner x 360..560, y 590..690: the overlap is x 360..460.
        var clipped = Assert.Single(draws, d => d.Clip is not null);
        Assert.Equal(new Rect(360, 590, 100, 100), clipped.Clip);
        // Bounds are those of the whole image, 300 wide from x 310. Clipping leaves the geometry
        // as it is and only sets the scissor.
        Assert.Equal(new Rect(310, 615, 300, 50), clipped.Bounds);
        // Wholly inside its masks it needs no scissor; wholly outside it is not drawn at all.
        var unclipped = Assert.Single(draws, d => d.Clip is null);
        Assert.Equal(new Rect(430, 630, 20, 20), unclipped.Bounds);
        Assert.Equal(2, draws.Sum(d => d.QuadCount));
        Assert.Equal(new Rect(360, 590, 100, 100), inner.GetComponent<RectMask>()!.ClipRect);
    }

    [Fact]
    public void GraphicsOfOneTextureAndMaterialBatchIntoOneDraw()
    {
        var canvas = ui.Canvas();
        var atlas = new SpriteAtlas("icons", ui.Backend.CreateTexture("icons", 64, 64, new byte[64 * 64 * 4]));
        var a = atlas.Add("a", new Rect(0, 0, 32, 32));
        var b = atlas.Add("b", new Rect(32, 0, 32, 32));
        // The two sprites alternate but share the atlas texture, so switching between them must
        // not split the batch.
        for (var i = 0; i < 10; i++) UIFixture.Image($"icon{i}", canvas.SceneObject, new Vector2(i * 40 - 200, 0), new Vector2(32, 32)).Sprite = i % 2 == 0 ? a : b;
        var other = UIFixture.Image("other", canvas.SceneObject, Vector2.Zero, new Vector2(10, 10));
        // A material of its own forces a second draw, although this image has no sprite from the
        // atlas either way.
        other.Material = new Material(BuiltinShaders.Gray, "gray");
        other.Material.SetFloat("_GrayPhase", 0.25f);

        var draws = Overlay().Draws;

        Assert.Equal(2, draws.Count);
        Assert.Equal(10, draws[0].QuadCount);
        Assert.Same(atlas.Texture, draws[0].Texture);
        Assert.Equal("Tarnvale/Gray", draws[1].ShaderName);
        Assert.Equal(0.25f, draws[1].Parameter("_GrayPhase")!.Value.Float);
        // Quad 1 is icon1, which shows sprite b: x 32 and width 32 of a 64 texel atlas give 0.5
        // and 0.5, and height 32 gives 0.5.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 0.5f), UvBounds(draws[0], 1));
    }

    [Fact]
    public void GroupsMultiplyAlphaDownTheTreeAndZeroAlphaDrawsNothing()
    {
        var canvas = ui.Canvas();
        var outer = UIFixture.Rect("outer", canvas.SceneObject, Vector2.Zero, new Vector2(100, 100)).AddComponent<VisibilityGroup>();
        outer.Alpha = 0.5f;
        var inner = UIFixture.Rect("inner", outer.SceneObject, Vector2.Zero, new Vector2(100, 100)).AddComponent<VisibilityGroup>();
        inner.Alpha = 0.5f;
        var image = UIFixture.Image("image", inner.SceneObject, Vector2.Zero, new Vector2(10, 10));
        image.Color = new Color(1, 1, 1, 0.8f);

        // 0.8 × 0.5 × 0.5 is 0.2, and 0.2 × 255 is 51.
        Assert.Equal(51, Overlay().Draws.Single().Vertices[0].Color.A);

        // Without the outer group 0.8 × 0.5 leaves 0.4, which is 102 of 255.
        inner.IgnoreParentGroups = true;
        Assert.Equal(102, Overlay().Draws.Single().Vertices[0].Color.A);

        outer.Alpha = 0f;
        // The inner group has to listen to its parents again, or the outer alpha of 0 would not
        // reach the image.
        inner.IgnoreParentGroups = false;
        Assert.Empty(Overlay().Draws);
    }

    [Fact]
    public void ShadowsAndOutlinesDrawUnderTheText()
    {
        var canvas = ui.Canvas();
        var text = UIFixture.Rect("label", canvas.SceneObject, Vector2.Zero, new Vector2(200, 40)).AddComponent<UIText>();
        text.FontSize = 20;
        text.Text = "Hi";
        text.Color = Color.White;
        var shadow = text.SceneObject.AddComponent<UIShadow>();
        shadow.EffectColor = Color.Black;
        shadow.EffectDistance = new Vector2(2, -2);

        var draw = Overlay().Draws.Single();
        // Two glyphs, each drawn once as shadow and once as text.
        Assert.Equal(4, draw.QuadCount);
        Assert.Equal(Color.Black.ToColor32(), draw.Vertices[draw.Indices[0]].Color);
        // Index 12 opens quad 2, the first glyph of the text itself. The shadow's quads 0 and 1
        // come before it and therefore lie underneath.
        Assert.Equal(Color.White.ToColor32(), draw.Vertices[draw.Indices[12]].Color);
        Assert.Equal(draw.QuadBounds(2).X + 2, draw.QuadBounds(0).X, 3);

        // The shadow must go before the outline is added, since a remaining shadow would add quads
        // of its own. The outline then draws four copies besides the text, so two glyphs make 2 ×
        // 5 quads.
        SceneObjectDestroy(shadow);
        text.SceneObject.AddComponent<UIOutline>();
        Assert.Equal(2 * 5, Overlay().Draws.Single().QuadCount);
    }

    [Fact]
    public void RichTextColoursTheGlyphsOfItsRuns()
    {
        var canvas = ui.Canvas();
        var text = UIFixture.Rect("latency", canvas.SceneObject, Vector2.Zero, new Vector2(300, 40)).AddComponent<UIText>();
        text.Text = "Ping <color=#1CBF1E>85ms</color>";
        var draw = Overlay().Draws.Single();
        // Four glyphs of "Ping" and four of "85ms"; the space and the colour tags produce no
        // quads. Quad 4 is therefore the 8, the first glyph of the coloured run.
        Assert.Equal(8, draw.QuadCount);
        Color.TryParseHtml("#1CBF1E", out var green);
        Assert.Equal(Color.White.ToColor32(), draw.Vertices[draw.Indices[0]].Color);
        Assert.Equal(green.ToColor32(), draw.Vertices[draw.Indices[4 * 6]].Color);
    }

    [Fact]
    public void RawImagesShowTheirUvRectAndNothingWithoutATexture()
    {
        var canvas = ui.Canvas();
        var raw = UIFixture.Rect("capture", canvas.SceneObject, Vector2.Zero, new Vector2(100, 100)).AddComponent<UIRawImage>();
        Assert.Empty(Overlay().Draws);
        // 64 bytes are 4 × 4 texels of four bytes each.
        raw.Texture = ui.Backend.CreateTexture("capture", 4, 4, new byte[64]);
        raw.UvRect = new Rect(0.25f, 0, 0.5f, 1);
        var draw = Overlay().Draws.Single();
        Assert.Same(raw.Texture, draw.Texture);
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), UvBounds(draw, 0));
    }

    [Fact]
    public void CameraCanvasesDrawInTheirCamerasViewportBeforeTheOverlay()
    {
        var camera = new TestCamera("Main", new Rect(0, 0, 360, 640), 1);
        var world = ui.Canvas("World");
        world.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        world.WorldCamera = camera;
        UIFixture.Rect("fill", world.SceneObject, Vector2.Zero, Vector2.Zero).AddComponent<UIImage>().Rect.AnchorMax = Vector2.One;
        var hud = ui.Canvas("Hud");
        UIFixture.Image("hud", hud.SceneObject, Vector2.Zero, new Vector2(10, 10));

        ui.Step();
        var passes = ui.LastFrame.Passes.Select(p => p.Name).ToList();
        Assert.Equal(["ui camera Main", "ui overlay"], passes);
        // Stretching the anchors over the whole parent with no extra size makes the image as large
        // as its canvas, so its bounds reveal that the canvas took the camera's 360 × 640
        // viewport.
        var fill = world.SceneObject.Children[0].Rect!;
        fill.AnchorMin = Vector2.Zero;
        fill.SizeDelta = Vector2.Zero;
        ui.Step();
        Assert.Equal(new Rect(0, 0, 360, 640), ui.LastFrame.Pass("ui camera Main").Draws.Single().Bounds);
    }

    /// <summary>
    /// Finds the quad's first vertex through its first index and takes that vertex and the three
    /// after it. The smallest and largest coordinates give the rectangle, whichever corner comes
    /// first.
    /// </summary>
    private static Rect UvBounds(RecordedDraw draw, int quad)
    {
        var uvs = Enumerable.Range(0, 4).Select(k => draw.Vertices[draw.Indices[quad * 6] + k].Uv).ToList();
        var min = uvs.Aggregate(Vector2.Min);
        var max = uvs.Aggregate(Vector2.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Removes just the component, at once, so the next frame is already drawn without it while the
    /// text object stays in use.
    /// </summary>
    private static void SceneObjectDestroy(UIShadow shadow) => Engine.Core.SceneObject.DestroyImmediate(shadow);

    private sealed record TestCamera(string Name, Rect PixelRect, float Depth) : IUICamera;
}
