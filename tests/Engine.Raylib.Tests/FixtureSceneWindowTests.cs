using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>
/// Opens the real window, renders the fixture scene through the engine's frame loop, saves a
/// screenshot and checks the pixels where the fixture's colours must be. Layout of the 360x640 screen
/// (pixels from the top-left): text rows at 10–230, the image at 116–244 × 236–364, three rectangles
/// at y 410–470, a clipped bar at y 520–560, and at 574–630 the UI widgets: a button and a masked
/// scrolling list scrolled so that its first items lie above the mask.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FixtureSceneWindowTests
{
    private const int Width = 360;
    private const int Height = 640;
    private static readonly Color Background = Color.FromBytes(25, 25, 30);

    private static readonly (string Script, string Text, Color Color, int Top)[] TextRows =
    [
        ("Latin", "Tarnvale Quest", Color.FromBytes(255, 230, 40), 10),
        ("Cyrillic", "Привет, мир", Color.FromBytes(40, 230, 255), 65),
        ("Thai", "สวัสดีครับ", Color.FromBytes(255, 60, 255), 120),
        ("Chinese", "你好世界", Color.FromBytes(255, 255, 255), 180),
    ];

    [WindowFact]
    public void Fixture_scene_renders_text_in_four_scripts_an_image_rectangles_and_a_clip()
    {
        using var host = new RaylibHost(new WindowOptions { Title = "Tarnvale fixture", Width = Width, Height = Height, Resizable = false }, openAudio: false);
        var image = host.Renderer.LoadTexture("quadrants.png", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "quadrants.png")));
        BuildScene(image, host.Renderer.WhiteTexture);
        BuildWidgets();
        var world = RenderWorld.Current;
        world.Add(new ClippedBar(host.Renderer.WhiteTexture));

        PixelImage? shot = null;
        var labels = new LabelWriter(world);
        for (var frame = 0; frame < 3; frame++)
        {
            labels.QueueRows();
            host.RunFrame();
        }

        labels.QueueRows();
        host.Engine.Renderer = new CapturingRenderer(host.SceneRenderer, host.Renderer, captured => shot = captured);
        host.RunFrame();
        Assert.NotNull(shot);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "fixture-scene.png");
        shot!.SavePng(path);

        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        PixelAssert.Near(shot, 5, 300, Background.ToColor32(), what: "background");

        // The image, drawn at twice its size, keeps its four quadrants.
        PixelAssert.Near(shot, 148, 268, new Color32(230, 30, 30), what: "image red quadrant");
        PixelAssert.Near(shot, 212, 268, new Color32(30, 200, 60), what: "image green quadrant");
        PixelAssert.Near(shot, 148, 332, new Color32(30, 60, 230), what: "image blue quadrant");
        PixelAssert.Near(shot, 212, 332, new Color32(250, 220, 20), what: "image yellow quadrant");

        // Three tinted rectangles; the middle one is drawn over a half-transparent layer below it.
        PixelAssert.Near(shot, 70, 440, new Color32(220, 40, 40), what: "red rectangle");
        PixelAssert.Near(shot, 180, 440, new Color32(40, 200, 80), what: "green rectangle");
        PixelAssert.Near(shot, 290, 440, new Color32(50, 90, 230), what: "blue rectangle");
        PixelAssert.Near(shot, 180, 400, Background.ToColor32(), what: "gap above the rectangles");

        // The bar is clipped to its left half by a scissor rectangle.
        PixelAssert.Near(shot, 100, 540, new Color32(255, 140, 0), what: "clipped bar, inside the clip");
        PixelAssert.Near(shot, 260, 540, Background.ToColor32(), what: "clipped bar, outside the clip");

        // The button: its image tinted by the button's normal colour, its label in white.
        PixelAssert.Near(shot, 28, 580, new Color32(0, 150, 136), what: "button");
        Assert.True(PixelAssert.Count(shot, 20, 577, 140, 50, new Color32(255, 255, 255), tolerance: 40) > 40, "The button's label did not render.");

        // The list: two items show inside the mask; the items scrolled above it are clipped away.
        PixelAssert.Near(shot, 265, 583, new Color32(40, 90, 230), what: "list item 3 inside the mask");
        PixelAssert.Near(shot, 265, 607, new Color32(240, 200, 30), what: "list item 4 inside the mask");
        PixelAssert.Near(shot, 265, 560, Background.ToColor32(), what: "list item 2, above the mask");
        PixelAssert.Near(shot, 265, 626, new Color32(60, 60, 70), what: "the list's viewport below its content");

        // Every text row shows glyphs in its colour, drawn by a face that has them.
        var font = Font.Default(host.Fonts);
        foreach (var (script, text, color, top) in TextRows)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value == ' ' || rune.Value == ',') continue;
                Assert.True(font.FaceFor(rune.Value).HasGlyph(rune.Value), $"{script}: no face in the chain ({string.Join(", ", font.Chain.Select(f => f.FamilyName))}) has U+{rune.Value:X4}.");
            }

            var lit = PixelAssert.Count(shot, 10, top, 340, 50, color.ToColor32(), tolerance: 50);
            Assert.True(lit > 120, $"{script} row shows {lit} pixels of its colour; its glyphs did not render.");
        }
    }

    private static void BuildScene(ITexture image, ITexture white)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = Height / 200f;
        camera.BackgroundColor = Background;

        var picture = new SceneObject("Picture");
        picture.Transform.Position = ToWorld(180, 300);
        picture.Transform.LocalScale = new Vector3(2, 2, 1);
        picture.AddComponent<SpriteRenderer>().Sprite = new Sprite("quadrants", image);

        var pixel = new Sprite("white", white, pixelsPerUnit: 1f);
        var under = Rectangle("Under green", pixel, 180, 440, 1.2f, 0.3f, Color.White.WithAlpha(0.5f), order: 0);
        under.Transform.Position += new Vector3(0, 0, 1);
        Rectangle("Red", pixel, 70, 440, 0.8f, 0.6f, Color.FromBytes(220, 40, 40), order: 1);
        Rectangle("Green", pixel, 180, 440, 0.8f, 0.6f, Color.FromBytes(40, 200, 80), order: 1);
        Rectangle("Blue", pixel, 290, 440, 0.8f, 0.6f, Color.FromBytes(50, 90, 230), order: 1);
    }

    private static void BuildWidgets()
    {
        var canvas = new SceneObject("Canvas", ui: true).AddComponent<UI.Canvas>();
        var screen = Vector2.Zero;

        var (button, buttonCorner) = Widget("Button", canvas.SceneObject, screen, 90, 602, 140, 50);
        var buttonImage = button.AddComponent<UI.UIImage>();
        buttonImage.Color = Color.FromBytes(0, 150, 136);
        button.AddComponent<UI.Widgets.UIButton>().TargetGraphic = buttonImage;
        var label = Widget("Label", button, buttonCorner, 90, 602, 140, 50).Object.AddComponent<UI.UIText>();
        label.Text = "Play";
        label.FontSize = 28;
        label.Alignment = TextAnchor.MiddleCenter;

        var (viewport, viewportCorner) = Widget("Viewport", canvas.SceneObject, screen, 265, 602, 150, 56);
        viewport.AddComponent<UI.UIImage>().Color = Color.FromBytes(60, 60, 70);
        viewport.AddComponent<UI.RectMask>();
        var (content, contentCorner) = Widget("Content", viewport, viewportCorner, 265, 602 - 40, 150, 120);
        Color[] items = [Color.FromBytes(230, 40, 40), Color.FromBytes(40, 200, 80), Color.FromBytes(40, 90, 230), Color.FromBytes(240, 200, 30)];
        for (var i = 0; i < items.Length; i++)
            Widget($"Item {i + 1}", content, contentCorner, 265, 602 - 40 - 45 + i * 30, 150, 30).Object.AddComponent<UI.UIImage>().Color = items[i];
        var scroll = viewport.AddComponent<UI.Widgets.ScrollView>();
        scroll.Viewport = viewport.Rect;
        scroll.Content = content.Rect;
        scroll.Horizontal = false;
        scroll.MovementType = UI.Widgets.MovementType.Unrestricted;
    }

    /// <summary>
    /// A UI object centred at screen pixel (x, y from the top) with the given size, under a parent whose
    /// bottom-left corner is at screen pixel <paramref name="parentCorner"/> (y up); returns its own corner.
    /// </summary>
    private static (SceneObject Object, Vector2 Corner) Widget(string name, SceneObject parent, Vector2 parentCorner, float x, float yFromTop, float width, float height)
    {
        var widget = new SceneObject(name, ui: true);
        widget.SetParent(parent, worldPositionStays: false);
        var rect = widget.Rect!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        var centre = new Vector2(x, Height - yFromTop);
        rect.AnchoredPosition = centre - parentCorner;
        return (widget, centre - new Vector2(width, height) / 2f);
    }

    private static SceneObject Rectangle(string name, Sprite pixel, int x, int y, float width, float height, Color color, int order)
    {
        var rectangle = new SceneObject(name);
        rectangle.Transform.Position = ToWorld(x, y);
        rectangle.Transform.LocalScale = new Vector3(width, height, 1);
        var renderer = rectangle.AddComponent<SpriteRenderer>();
        renderer.Sprite = pixel;
        renderer.Color = color;
        renderer.SortingOrder = order;
        return rectangle;
    }

    private static Vector3 ToWorld(int x, int yFromTop) => new(x / 100f - Width / 200f, Height / 200f - yFromTop / 100f, 0);

    /// <summary>Queues the text rows as labels each frame, as an overlay script would.</summary>
    private sealed class LabelWriter(RenderWorld world)
    {
        public void QueueRows()
        {
            foreach (var (_, text, color, top) in TextRows) world.Labels.Label(new Rect(10, top, 340, 50), text, 32, color);
        }
    }

    /// <summary>An orange bar across the screen, clipped to its left half.</summary>
    private sealed class ClippedBar(ITexture white) : IOverlayDrawable
    {
        public int SortingLayerId => 0;

        public int SortingOrder => 0;

        public bool IsVisible => true;

        public void Submit(RenderContext context)
        {
            var clip = new Rect(20, Height - 560, 160, 40);
            var state = new DrawState(white, context.DefaultMaterial, Clip: clip);
            context.Draw.AddQuad(state, new Rect(20, Height - 560, 320, 40), new Rect(0, 0, 1, 1), new Color32(255, 140, 0));
        }
    }

    /// <summary>Draws the scene, then captures the screen before the frame is presented.</summary>
    private sealed class CapturingRenderer(SceneRenderer inner, IRenderBackend backend, Action<PixelImage> captured) : IFrameRenderer
    {
        public void RenderFrame(EngineHost host)
        {
            inner.RenderFrame(host);
            captured(backend.CaptureScreen());
        }
    }
}
