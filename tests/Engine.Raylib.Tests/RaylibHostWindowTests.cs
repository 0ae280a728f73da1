/*
 * Runs the whole engine host in a real window and checks that a finished frame can be copied, that
 * quitting stops the loop, and that window properties keep what is written to them. Small
 * behaviours act from inside the loop: one copies the screen and sets a flag that the test polls,
 * another quits after a number of updates. ShowTexture then replaces the engine's renderer to
 * display the copy alone and hand back a screenshot.
 */
using System.Collections;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;

namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>The engine's frame loop in a real window: frames, end-of-frame captures, quitting, the clipboard.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibHostWindowTests
{
    [WindowFact]
    public void End_of_frame_routines_can_copy_the_finished_frame_into_a_render_texture()
    {
        using var host = new RaylibHost(new WindowOptions { Width = 160, Height = 240, Resizable = false }, openAudio: false);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromBytes(200, 30, 120);
        var capture = host.Renderer.CreateRenderTarget("glasses", 160, 240, depth: false);
        var grabber = new SceneObject("Glasses").AddComponent<ScreenGrabber>();
        grabber.Target = capture;
        grabber.Backend = host.Renderer;

        // The run ends as soon as the copy is made. The time limit only stops a broken routine
        // from hanging the test, which is why the flag is asserted afterwards.
        host.Run(until: () => grabber.Copied, maxSeconds: 10);
        Assert.True(grabber.Copied);

        // Draw the capture on its own over a black frame: it must hold the camera's colour.
        camera.Enabled = false;
        PixelImage? shot = null;
        // With this renderer in place the capture is the only thing drawn, so the camera's colour
        // at the centre must come from the texture.
        host.Engine.Renderer = new ShowTexture(host.Renderer, capture, image => shot = image);
        host.RunFrame();
        PixelAssert.Near(shot!, 80, 120, new Color32(200, 30, 120), what: "captured frame");
    }

    [WindowFact]
    public void Quitting_the_engine_ends_the_window_loop_and_the_clipboard_round_trips()
    {
        using var host = new RaylibHost(new WindowOptions { Width = 120, Height = 120, Resizable = false, Title = "quit test" }, openAudio: false);
        var frames = 0;
        new SceneObject("Quitter").AddComponent<QuitAfterFrames>().Frames = 3;
        // The frame and time limits are far above the three frames needed, so a quit that did not
        // work would show up in the asserts below instead of as an endless loop.
        host.Run(until: () => ++frames > 100, maxSeconds: 10);

        Assert.True(host.Engine.IsQuitting);
        Assert.True(host.Window.QuitRequested);
        Assert.InRange(host.Frames, 3, 4);

        host.Window.ClipboardText = "Привет 你好";
        Assert.Equal("Привет 你好", host.Window.ClipboardText);
        host.Window.Title = "renamed";
        Assert.Equal("renamed", host.Window.Title);
        host.Window.TargetFrameRate = 30;
        Assert.Equal(30, host.Window.TargetFrameRate);
    }

    /// <summary>
    /// The design is 720 × 1280. For 1920 × 1080, 90% of the height is 972 and 972 × 720 / 1280 =
    /// 546.75, cut to 546. For 1280 × 1024 the height 921.6 is cut to 921 in the same way.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 546, 972)]   // a landscape monitor: the portrait design shrinks to 90% of its height
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(3840, 2160, 720, 1280)]  // never larger than the design
    [InlineData(0, 0, 720, 1280)]        // unknown monitor
    public void The_design_size_is_scaled_to_fit_the_screen(int screenWidth, int screenHeight, int width, int height) =>
        Assert.Equal((width, height), WindowOptions.FitDesign(screenWidth, screenHeight));

    /// <summary>Copies the screen at the end of the second frame, as a blurred-background capture does.</summary>
    private sealed class ScreenGrabber : Behaviour
    {
        public IRenderTarget? Target { get; set; }

        public IRenderBackend? Backend { get; set; }

        public bool Copied { get; private set; }

        protected override void Start() => StartRoutine(Grab());

        private IEnumerator Grab()
        {
            yield return null;
            // Resuming at the end of the frame lets the camera finish drawing first; an earlier
            // copy would miss this frame's picture.
            yield return WaitForEndOfFrame.Instance;
            Backend!.CopyScreenTo(Target!);
            // Set last, since the host stops running once it sees the flag and the texture must be
            // filled by then.
            Copied = true;
        }
    }

    private sealed class QuitAfterFrames : Behaviour
    {
        private int seen;

        public int Frames { get; set; }

        protected override void Update()
        {
            // The equality test makes the quit happen on one update only, even if the loop runs
            // another frame afterwards.
            if (++seen == Frames) EngineHost.Current.Quit();
        }
    }

    private sealed class ShowTexture(IRenderBackend backend, ITexture texture, Action<PixelImage> captured) : IFrameRenderer
    {
        public void RenderFrame(EngineHost host)
        {
            var list = new DrawList(backend);
            backend.BeginFrame();
            backend.BeginPass(RenderPass.ScreenSpace("show", backend.ScreenWidth, backend.ScreenHeight, clear: ClearFlags.SolidColor, clearColor: Color.Black));
            list.AddQuad(new DrawState(texture, new Material(BuiltinShaders.Default)), new Rect(0, 0, backend.ScreenWidth, backend.ScreenHeight), new Rect(0, 0, 1, 1), Color32.White);
            list.Flush();
            backend.EndPass();
            backend.EndFrame();
            captured(backend.CaptureScreen());
        }
    }
}
