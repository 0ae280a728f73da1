/*
 * Draws small scenes through the Raylib render backend in a real window and checks the pixels read
 * back, along with resource counts, loader errors and font lookups. Most pixel tests pass their
 * Quad calls to Frame, which opens the frame and pass, flushes the draw list and captures the
 * screen. World y runs upwards from the bottom while captured pixels count rows from the top, so
 * on the 200-unit screen a quad at y 150 to 200 is sampled at row 25. The backend belongs to the
 * class fixture and outlives each test, so resource checks compare with counts taken at their
 * start.
 */
using System.Numerics;
using Tarnvale.Engine.Audio;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Raylib.Audio;
using Tarnvale.Engine.Raylib.Rendering;
using Tarnvale.Engine.Raylib.Text;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>
/// The GPU Backend in a real window without the engine loop: built-in shaders and their parameters,
/// render textures, copying the screen, and refusing bad files with clear errors.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GpuBackendWindowTests(BackendWindowFixture fixture) : IClassFixture<BackendWindowFixture>
{
    private const int Size = BackendWindowFixture.Size;
    private DrawList? drawList;

    private RaylibRenderBackend Backend => fixture.Backend;

    /// <summary>
    /// Built on first use and then reused for all draws of one test. xUnit creates a new class
    /// instance per test, so queued quads cannot carry over to the next one.
    /// </summary>
    private DrawList Draw => drawList ??= new DrawList(Backend);

    [WindowFact]
    public void Built_in_shaders_apply_their_parameters()
    {
        var gray = new Material(BuiltinShaders.Gray);
        var clip = new Material(BuiltinShaders.ClipRect);
        // The rectangle covers x 0 to 50 of a quad that is 100 wide, so the sample at x 25 shows
        // magenta and the one at x 75 shows the black clear colour.
        clip.SetVector("_ClipRect", new Vector4(0, 0, 50, 200));
        clip.SetFloat("_UseClipRect", 1f);
        var sweep = new Material(BuiltinShaders.HighlightSweep);
        sweep.SetColor("_BaseColor", Color.FromBytes(0, 0, 255));
        sweep.SetColor("_HighlightColor", Color.FromBytes(255, 255, 0));
        // The band is centred on x 150 and 20 wide, so the base-colour sample at x 20 lies far
        // outside it.
        sweep.SetFloat("_HighlightX", 150f);
        sweep.SetFloat("_HighlightWidth", 20f);
        var tinted = new Material(BuiltinShaders.Default);
        // The green is set on the block and not on the material, so it can reach the screen only
        // if per-draw properties override the material's.
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.FromBytes(0, 255, 0));

        // The four quads do not overlap, so one screenshot can check all the shaders without one
        // result hiding another.
        var shot = Frame(() =>
        {
            Quad(gray, 0, 150, 100, 50, new Color32(255, 0, 0));              // top-left: red made gray
            Quad(clip, 0, 100, 100, 50, new Color32(255, 0, 255));            // clipped at world x 50
            Quad(sweep, 0, 0, 200, 50, Color32.White);                        // bottom: blue with a yellow band at x 150
            Quad(tinted, 100, 150, 100, 50, Color32.White, block);            // top-right: white tinted green by the block
        });

        // Pure red has only the red term of the luma sum: 255 × 0.299 = 76.2, rounded to 76 and
        // expected in all three channels.
        var luma = (byte)MathF.Round(255 * 0.299f);
        PixelAssert.Near(shot, 50, 25, new Color32(luma, luma, luma), what: "gray shader");
        PixelAssert.Near(shot, 25, 75, new Color32(255, 0, 255), what: "clip shader inside");
        PixelAssert.Near(shot, 75, 75, new Color32(0, 0, 0), what: "clip shader outside");
        PixelAssert.Near(shot, 20, 175, new Color32(0, 0, 255), what: "sweep base");
        PixelAssert.Near(shot, 150, 175, new Color32(255, 255, 0), tolerance: 40, what: "sweep band centre");
        PixelAssert.Near(shot, 150, 25, new Color32(0, 255, 0), what: "property block tint");
    }

    [WindowFact]
    public void A_two_stage_content_shader_compiles_and_reads_its_parameters()
    {
        // The uniform is declared ahead of the first stage marker but used in the fragment stage,
        // so the text before the markers has to reach that stage or it would not compile.
        var shader = Shader.Parse("Content/Flat.glsl", """
            #version 330
            uniform vec4 _FlatColor;
            #pragma stage vertex
            in vec3 vertexPosition;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            #pragma stage fragment
            out vec4 finalColor;
            void main() { finalColor = _FlatColor; }
            """);
        var material = new Material(shader);
        material.SetColor("_FlatColor", Color.FromBytes(20, 120, 220));
        // The quad's white is ignored by this fragment shader, so the expected colour can come
        // only from _FlatColor. The right half stays uncovered to show the clear colour.
        var shot = Frame(() => Quad(material, 0, 0, 100, 200, Color32.White));
        PixelAssert.Near(shot, 50, 100, new Color32(20, 120, 220), what: "content shader");
        PixelAssert.Near(shot, 150, 100, new Color32(0, 0, 0), what: "outside the quad");
    }

    [WindowFact]
    public void A_bad_shader_is_logged_and_drawn_with_the_default_shader()
    {
        // Capturing starts before the shader exists, so messages are caught whether compilation
        // happens at creation or at the first draw.
        using var log = new CapturedLog();
        var broken = new Material(Shader.FromFragment("Content/Broken", "#version 330\nthis is not glsl"));
        var shot = Frame(() => Quad(broken, 0, 0, 200, 200, new Color32(10, 200, 10)));
        PixelAssert.Near(shot, 100, 100, new Color32(10, 200, 10), what: "fallback to the default shader");
        // Two entries are needed: an engine error naming the shader and the failing stage, and
        // raylib's own compiler message forwarded with a prefix.
        Assert.Contains(log.Entries, e => e.Level == Logging.LogLevel.Error && e.Message.Contains("Content/Broken") && e.Message.Contains("fragment"));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("raylib:") && e.Message.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    [WindowFact]
    public void Render_textures_and_screen_copies_read_the_right_way_up()
    {
        var target = Backend.CreateRenderTarget("offscreen", 100, 100, depth: false);
        var material = new Material(BuiltinShaders.Default);
        // The frame is written out by hand because it needs a pass into a render target and two
        // captures, which Frame does not offer.
        Backend.BeginFrame();
        Backend.BeginPass(RenderPass.ScreenSpace("offscreen", 100, 100, target, ClearFlags.SolidColor, Color.Black));
        Draw.AddQuad(new DrawState(null, material), new Rect(0, 50, 100, 50), new Rect(0, 0, 1, 1), new Color32(255, 0, 0)); // top half red
        Draw.Flush();
        Backend.EndPass();

        // The 100-pixel target is stretched over the whole screen, so its red top half should fill
        // rows 0 to 100. An upside-down read would swap the colours at rows 40 and 160.
        Backend.BeginPass(RenderPass.ScreenSpace("screen", Size, Size, null, ClearFlags.SolidColor, Color.Black));
        Draw.AddQuad(new DrawState(target, material), new Rect(0, 0, Size, Size), new Rect(0, 0, 1, 1), Color32.White);
        Draw.Flush();
        Backend.EndPass();
        // Both this capture and the copy below must come before the next pass, which clears the
        // screen to black.
        var shot = Backend.CaptureScreen();

        var copy = Backend.CreateRenderTarget("copy", Size, Size, depth: false);
        Backend.CopyScreenTo(copy);
        Backend.BeginPass(RenderPass.ScreenSpace("screen again", Size, Size, null, ClearFlags.SolidColor, Color.Black));
        // The copy is squeezed into y 0 to 100, which is rows 100 to 200. Its red half then covers
        // rows 100 to 150, so row 120 is red, row 180 is black and row 50 lies above the quad.
        Draw.AddQuad(new DrawState(copy, material), new Rect(0, 0, Size, Size / 2f), new Rect(0, 0, 1, 1), Color32.White);
        Draw.Flush();
        Backend.EndPass();
        var copied = Backend.CaptureScreen();
        Backend.EndFrame();
        Raylib_cs.Raylib.EndDrawing();

        PixelAssert.Near(shot, 100, 40, new Color32(255, 0, 0), what: "render texture top half");
        PixelAssert.Near(shot, 100, 160, new Color32(0, 0, 0), what: "render texture bottom half");
        PixelAssert.Near(copied, 100, 120, new Color32(255, 0, 0), what: "screen copy, its top half squeezed into the lower quarter... upper part");
        PixelAssert.Near(copied, 100, 180, new Color32(0, 0, 0), what: "screen copy, lower part");
        PixelAssert.Near(copied, 100, 50, new Color32(0, 0, 0), what: "above the copy");
        target.Dispose();
        copy.Dispose();
    }

    [WindowFact]
    public void Bad_files_give_clear_errors()
    {
        var notImage = Assert.Throws<TextureLoadException>(() => Backend.LoadTexture("sprites/hero.png", "not an image at all"u8));
        Assert.Contains("sprites/hero.png", notImage.Message);
        // A PNG's signature and header chunk take 8 + 25 = 33 bytes, so 40 bytes keep a valid
        // start and cut the file off in the next chunk.
        var truncated = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "quadrants.png"))[..40];
        var cut = Assert.Throws<TextureLoadException>(() => Backend.LoadTexture("cut.png", truncated));
        Assert.Contains("cut.png", cut.Message);

        using var fonts = new RaylibFontBackend(Backend);
        var font = Assert.Throws<FontLoadException>(() => fonts.LoadFace("fonts/title.ttf", new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 1, 2, 3 }));
        Assert.Contains("fonts/title.ttf", font.Message);

        // No audio device is opened, so the check also runs on machines without one. The clip has
        // the right RIFF and WAVE tags, so looking at the tags alone would not reject it.
        using var audio = new RaylibAudioBackend(openDevice: false);
        Assert.Throws<AudioLoadException>(() => audio.LoadClip("sfx/click.wav", "RIFF\0\0\0\0WAVEjunk"u8));
    }

    [WindowFact]
    public void Textures_and_render_targets_dropped_undisposed_are_freed_on_the_render_thread_at_the_next_frame()
    {
        // The tuple below copies the numbers, while counts is read again later and shows the
        // current state.
        var counts = Backend.NativeResources;
        var before = (counts.LiveTextures, counts.LiveRenderTargets);
        DropUndisposed();
        Assert.Equal((before.LiveTextures + 1, before.LiveRenderTargets + 1), (counts.LiveTextures, counts.LiveRenderTargets));

        // Waiting for the finalisers after the collection means the queue is complete before it is
        // read. Without the wait the count could be checked too early.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finaliser thread only queued them: the context belongs to this thread.
        Assert.True(counts.PendingReleases >= 2, $"{counts.PendingReleases} release(s) queued");
        Assert.Equal((before.LiveTextures + 1, before.LiveRenderTargets + 1), (counts.LiveTextures, counts.LiveRenderTargets));

        // Starting a frame works off the queue on this thread, so the live counts return to their
        // starting values and nothing stays pending.
        Backend.BeginFrame();
        Assert.Equal((before.LiveTextures, before.LiveRenderTargets, 0), (counts.LiveTextures, counts.LiveRenderTargets, counts.PendingReleases));

        // An explicit Dispose on the render thread lowers the count at once, with no need for
        // another frame.
        var kept = Backend.CreateTexture("kept", 1, 1, [1, 2, 3, 4]);
        kept.Dispose();
        Assert.Equal(before.LiveTextures, counts.LiveTextures);
    }

    /// <summary>
    /// Must not be inlined: the caller's stack frame could then keep the new objects reachable, and
    /// the collection would not finalise them.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DropUndisposed()
    {
        Backend.CreateTexture("dropped", 2, 2, new byte[16]);
        Backend.CreateRenderTarget("dropped target", 4, 4, depth: false);
    }

    [WindowFact]
    public void Glyph_atlas_grows_as_new_code_points_appear()
    {
        using var fonts = new RaylibFontBackend(Backend);
        var face = fonts.DefaultFace;
        var first = face.GetGlyph('A', 24);
        Assert.True(first.IsVisible);
        var again = face.GetGlyph('A', 24);
        Assert.Equal(first, again);
        // Counted after the small glyph is made, so its page is part of the baseline.
        var pages = ((RaylibFontFace)face).AtlasPages.Count;
        // The range holds 58 code points, including the six signs between Z and a. At size 400
        // they need more room than the existing pages have.
        for (var c = 'A'; c <= 'z'; c++) face.GetGlyph(c, 400);
        var big = face.GetGlyph('W', 400);
        Assert.True(((RaylibFontFace)face).AtlasPages.Count > pages, $"Large glyphs should have opened a new atlas page; {pages} page(s) before, W at 400 is {big.Width}x{big.Height}.");
        // Growing the atlas must leave earlier glyphs where they were, or text already laid out
        // would sample the wrong area.
        Assert.Equal(first, face.GetGlyph('A', 24));
    }

    [WindowFact]
    public void Characters_no_loaded_face_has_find_the_installed_face_that_covers_them()
    {
        using var fonts = new RaylibFontBackend(Backend);
        var latin = fonts.DefaultFace;

        // The default face is asked first and the fallback only for what it lacks. Passing depends
        // on the machine having fonts for Chinese, Thai and Cyrillic.
        foreach (var codepoint in new[] { '中', '文', 'ก', 'Ж' })
        {
            var face = latin.HasGlyph(codepoint) ? latin : fonts.FindFallback(codepoint);
            Assert.True(face is not null && face.HasGlyph(codepoint), $"no face for U+{(int)codepoint:X4}");
        }

        // Both Chinese characters come from one face; a code point no font has stays without one.
        Assert.Same(fonts.FindFallback('中'), fonts.FindFallback('文'));
        Assert.Null(fonts.FindFallback(0x10FFFD));
        // Asked again so that a repeated lookup of an uncovered code point also gives null.
        Assert.Null(fonts.FindFallback(0x10FFFD));
    }

    /// <summary>
    /// Flushing inside the pass puts the batched quads on the screen before the pass closes. The
    /// capture comes before EndDrawing because that call swaps the buffers, after which the drawn
    /// image may no longer be the one read.
    /// </summary>
    private PixelImage Frame(Action drawCalls)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Backend.BeginFrame();
        Backend.BeginPass(RenderPass.ScreenSpace("test", Size, Size, null, ClearFlags.SolidColor, Color.Black));
        drawCalls();
        Draw.Flush();
        Backend.EndPass();
        Backend.EndFrame();
        var shot = Backend.CaptureScreen();
        Raylib_cs.Raylib.EndDrawing();
        return shot;
    }

    /// <summary>
    /// There is no texture, so the result depends only on the quad's colour, the material and the
    /// optional block.
    /// </summary>
    private void Quad(Material material, float x, float y, float w, float h, Color32 color, MaterialPropertyBlock? block = null) =>
        Draw.AddQuad(new DrawState(null, material, block), new Rect(x, y, w, h), new Rect(0, 0, 1, 1), color);
}
