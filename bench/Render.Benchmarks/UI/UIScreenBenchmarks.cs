/*
 * Times one frame of UI work for a grid of masked image lists against the same quads drawn
 * straight through Raylib. Setup opens the window, creates textures for both sides and calls
 * BuildCanvas once per canvas, which builds the scene objects and records matching rectangles in
 * clips and quads. UIScreen and UISubmissionOnly both scroll the lists and refresh the UI system,
 * then submit to the real backend or to the discarding one. RawRaylib reads just the recorded
 * rectangles and raw textures, so a layout change in BuildCanvas has to reach both the objects and
 * those arrays.
 */
using Tarnvale.Benchmarks;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Raylib.Rendering;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Graphics;
using Tarnvale.Engine.UI.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Render.Benchmarks.UI;

/// <summary>
/// A UI screen of 2,000 images under 20 canvases, each canvas a masked scrolling list of 100 images
/// from its own atlas, scrolled a little every frame so every image moves: the frame's UI work (fitting
/// canvases, layout, drawing order, moving meshes to the screen, clipping and batching) plus the GPU
/// backend's submission, beside 2,000 raw Raylib DrawTexturePro calls under the same 20 scissor
/// rectangles in the same run (the limit). A third figure is the UI's side alone against a backend that
/// draws nothing. Run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class UIScreenBenchmarks
{
    /// <summary>
    /// Twenty canvases stand in 4 columns and 5 rows of 180 by 256 cells, which fill the 720 by
    /// 1280 screen exactly. Changing one of these constants means reworking the cell arithmetic in
    /// BuildCanvas.
    /// </summary>
    private const int Canvases = 20;
    private const int ImagesPerCanvas = 100;
    private const int Width = 720;
    private const int Height = 1280;

    private RaylibWindow? window;
    private RaylibRenderBackend? backend;
    private HeadlessHost? host;
    private UISystem? ui;
    private UIRenderer? renderer;
    private DrawList? list;
    private DrawList? nullList;
    /// <summary>
    /// One texture per canvas, held twice: these go through the engine's backend, while rawTextures
    /// are loaded directly with Raylib in the same size and colours.
    /// </summary>
    private ITexture[] textures = [];
    private Raylib_cs.Texture2D[] rawTextures = [];
    private readonly List<UIRect> contents = [];
    private Rect[] clips = [];
    private Rect[] quads = [];
    /// <summary>
    /// Only the parity matters: it picks the scroll direction and carries on across benchmark
    /// methods.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        // The window comes first because Raylib needs its graphics context before any texture can
        // be uploaded.
        window = new RaylibWindow(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0, Title = "UI benchmark" });
        backend = new RaylibRenderBackend();
        host = new HeadlessHost();
        ui = UISystem.For(host.Engine);
        ui.ScreenSize = () => new Vector2(Width, Height);
        renderer = new UIRenderer(ui);
        list = new DrawList(backend);
        // Sharing the real backend's white texture keeps both draw lists on the same texture
        // object for untextured drawing.
        nullList = new DrawList(new DiscardingRenderBackend(backend.WhiteTexture));
        textures = new ITexture[Canvases];
        rawTextures = new Raylib_cs.Texture2D[Canvases];
        clips = new Rect[Canvases];
        quads = new Rect[Canvases * ImagesPerCanvas];
        for (var c = 0; c < Canvases; c++)
        {
            var pixels = new byte[64 * 64 * 4];
            for (var p = 0; p < pixels.Length; p += 4)
            {
                // The largest index, 19, gives 228 here and 27 in the next channel, so both stay
                // within a byte.
                pixels[p] = (byte)(c * 12);
                pixels[p + 1] = (byte)(255 - c * 12);
                pixels[p + 2] = 128;
                pixels[p + 3] = 255;
            }

            textures[c] = backend.CreateTexture($"atlas{c}", 64, 64, pixels);
            var image = Rl.GenImageColor(64, 64, new Raylib_cs.Color((byte)(c * 12), (byte)(255 - c * 12), (byte)128, (byte)255));
            rawTextures[c] = Rl.LoadTextureFromImage(image);
            // The pixels are on the GPU after the load, so the CPU copy can go.
            Rl.UnloadImage(image);
            // Needs textures[c], which the canvas's atlas wraps, so it runs after the texture is
            // created.
            BuildCanvas(c);
        }

        // DrawOrder is read right after this, so the new objects must be laid out and ordered
        // first.
        ui.Refresh();
        Console.WriteLine($"// UI screen: {ui.DrawOrder.Sum(o => o.Entries.Count)} graphics under {ui.DrawOrder.Count} canvases");
        // Cleared so that the draw and triangle counts printed below cover exactly one frame; a
        // quad is two triangles, hence the halving.
        list.ResetStatistics();
        UIFrame();
        Console.WriteLine($"// UI screen draws: {list.DrawCalls} backend draws for {list.Triangles / 2} quads ({renderer.GraphicsCulled} culled)");
    }

    /// <summary>
    /// Builds canvas, masked viewport, content and images for one cell, and stores the same
    /// geometry for the raw draws. Canvas 7, for example, is column 3, row 1, so its cell starts at
    /// (540, 256).
    /// </summary>
    private void BuildCanvas(int c)
    {
        var column = c % 4;
        var row = c / 4;
        clips[c] = new Rect(column * 180, row * 256, 180, 256);
        var canvas = new SceneObject($"Canvas{c}", ui: true).AddComponent<Canvas>();
        canvas.SortingOrder = c;
        var viewport = new SceneObject("Viewport", ui: true);
        viewport.SetParent(canvas.SceneObject, false);
        var v = viewport.Rect!;
        // With anchors and pivot at zero, AnchoredPosition is the offset from the parent's lower
        // left corner, so positions here add up to the absolute ones stored in quads.
        v.AnchorMin = v.AnchorMax = Vector2.Zero;
        v.Pivot = Vector2.Zero;
        v.AnchoredPosition = clips[c].Position;
        v.SizeDelta = clips[c].Size;
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("Content", ui: true);
        content.SetParent(viewport, false);
        var r = content.Rect!;
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(180, 270);
        contents.Add(r);
        var atlas = new SpriteAtlas($"atlas{c}", textures[c]);
        var sprites = new[] { atlas.Add("a", new Rect(0, 0, 32, 32)), atlas.Add("b", new Rect(32, 0, 32, 32)), atlas.Add("c", new Rect(0, 32, 32, 32)) };
        for (var q = 0; q < ImagesPerCanvas; q++)
        {
            var item = new SceneObject($"Item{q}", ui: true);
            item.SetParent(content, false);
            var ir = item.Rect!;
            ir.AnchorMin = ir.AnchorMax = ir.Pivot = Vector2.Zero;
            // Ten images to a row: the last column ends at 162 + 16 = 178 and the last row at 234
            // + 16 = 250, so even scrolled up by one pixel the images stay inside the 180 by 256
            // mask.
            ir.AnchoredPosition = new Vector2((q % 10) * 18, (q / 10) * 26);
            ir.SizeDelta = new Vector2(16, 16);
            item.AddComponent<UIImage>().Sprite = sprites[q % sprites.Length];
            // Absolute position at rest, without the scroll offset. Item 25 of canvas 3 goes to
            // index 325 at x = 540 + 90 = 630, y = 52.
            quads[c * ImagesPerCanvas + q] = new Rect(clips[c].X + (q % 10) * 18, clips[c].Y + (q / 10) * 26, 16, 16);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures are released while the backend and window still exist, since unloading needs
        // the graphics context; the window goes last.
        foreach (var texture in textures) texture.Dispose();
        foreach (var texture in rawTextures) Rl.UnloadTexture(texture);
        host?.Dispose();
        backend?.Dispose();
        window?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw DrawTexturePro x2000, 20 scissors")]
    public void RawRaylib()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(Raylib_cs.Color.Black);
        for (var c = 0; c < Canvases; c++)
        {
            var clip = clips[c];
            // Raylib measures y downwards from the top and the stored rectangles upwards from the
            // bottom, so the top edge is Height - YMax: the bottom row's cells, with YMax 256,
            // start at 1024.
            Rl.BeginScissorMode((int)clip.X, Height - (int)clip.YMax, (int)clip.Width, (int)clip.Height);
            for (var q = 0; q < ImagesPerCanvas; q++)
            {
                var r = quads[c * ImagesPerCanvas + q];
                // Repeats the sprite cycle of BuildCanvas: remainder 0 takes the cell at (0, 0), 1
                // the one at (32, 0) and 2 the one at (0, 32).
                var source = new Raylib_cs.Rectangle(q % 3 == 1 ? 32 : 0, q % 3 == 2 ? 32 : 0, 32, 32);
                Rl.DrawTexturePro(rawTextures[c], source, new Raylib_cs.Rectangle(r.X, Height - r.YMax, r.Width, r.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }

            Rl.EndScissorMode();
        }

        Rl.EndDrawing();
    }

    [Benchmark(Description = "UI screen x2000 graphics, 20 canvases + masks, GL backend")]
    public void UIScreen()
    {
        Rl.BeginDrawing();
        UIFrame();
        Rl.EndDrawing();
    }

    /// <summary>
    /// Does the same scroll and refresh as UIFrame but leaves out the window's frame and the clear
    /// pass, and draws into the list whose backend only counts.
    /// </summary>
    [Benchmark(Description = "UI screen layout + submission only (no GPU)")]
    public void UISubmissionOnly()
    {
        Scroll();
        ui!.Refresh();
        renderer!.Draw(nullList!, null);
        nullList!.Flush();
    }

    /// <summary>
    /// Shared by Setup, for its statistics, and by UIScreen, which wraps it in Raylib's begin and
    /// end calls. The clear pass must come before the UI pass or it would wipe the images, and
    /// Refresh must follow Scroll so that the drawn layout is the moved one.
    /// </summary>
    private void UIFrame()
    {
        Scroll();
        backend!.BeginFrame();
        backend.BeginPass(RenderPass.ScreenSpace("clear", Width, Height, clear: ClearFlags.SolidColor, clearColor: Color.Black));
        backend.EndPass();
        ui!.Refresh();
        renderer!.RenderPass(backend, list!, null);
        backend.EndFrame();
    }

    /// <summary>Moves every list by a pixel, up and down in turn, so every image's placement changes each frame.</summary>
    private void Scroll()
    {
        // Even frames add a pixel and odd frames take it away, so the offset alternates between 1
        // and 0 and never drifts, however many iterations run.
        var dy = (frame++ & 1) == 0 ? 1f : -1f;
        foreach (var content in contents) content.AnchoredPosition += new Vector2(0, dy);
    }
}
