using System.Diagnostics;
using Tarnvale.Engine.Audio;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Raylib.Input;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Raylib.Audio;
using Tarnvale.Engine.Raylib.Rendering;
using Tarnvale.Engine.Raylib.Text;
using Tarnvale.Engine.Raylib.Windowing;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Tarnvale.Engine.Raylib.Hosting;

/// <summary>
/// The engine in a desktop window: opens the window, the GPU renderer, fonts, audio and input, gives the
/// UI its default font and the system clipboard, and runs the
/// engine's frame loop against real frames until the window closes or the game quits. The frame is
/// presented after the engine's whole frame (end-of-frame routines included), so they can still
/// capture or copy the screen.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly Stopwatch clock = new();
    private double lastFrame;
    private bool disposed;

    /// <summary>Opens the window and everything that draws and sounds in it.</summary>
    public RaylibHost(WindowOptions? options = null, bool openAudio = true)
    {
        Window = new RaylibWindow(options ?? new WindowOptions());
        try
        {
            Renderer = new RaylibRenderBackend();
            Fonts = new RaylibFontBackend(Renderer);
            Audio = new RaylibAudioBackend(openAudio, Renderer.Releases);
            Engine = new EngineHost();
            Engine.MainThread.BindToCurrentThread();
            Engine.Services.GetOrAdd<INativeResourceCounts>(() => Renderer.Releases);
            AudioSystem.Install(Engine, Audio);
            var world = RenderWorld.Current;
            world.Backend = Renderer;
            world.Fonts = Fonts;
            SceneRenderer = new SceneRenderer(Renderer, Fonts);
            Engine.Renderer = SceneRenderer;
            InputSystem.For(Engine).Source = new RaylibInputSource(Window);
            var ui = UISystem.For(Engine);
            ui.DefaultFont = Graphics.DefaultFont;
            ui.ReadClipboard = () => Window.ClipboardText;
            ui.WriteClipboard = text => Window.ClipboardText = text;
            Engine.QuitRequested += Window.Quit;
            Window.FocusChanged += Engine.SetFocus;
        }
        catch
        {
            Audio?.Dispose();
            Fonts?.Dispose();
            Renderer?.Dispose();
            Window.Dispose();
            throw;
        }
    }

    public RaylibWindow Window { get; }

    public RaylibRenderBackend Renderer { get; }

    public RaylibFontBackend Fonts { get; }

    public RaylibAudioBackend Audio { get; }

    public EngineHost Engine { get; }

    /// <summary>The frame renderer the engine draws with; replace <see cref="EngineHost.Renderer"/> to draw otherwise.</summary>
    public SceneRenderer SceneRenderer { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Runs one frame: window events, the engine's frame (audio advances in it), then presents it.</summary>
    public void RunFrame()
    {
        if (!clock.IsRunning) clock.Start();
        var now = clock.Elapsed.TotalSeconds;
        var delta = Frames == 0 ? 1.0 / Math.Max(1, Window.TargetFrameRate) : now - lastFrame;
        lastFrame = now;

        Window.PollChanges();
        Rl.BeginDrawing();
        try
        {
            Engine.RunFrame(delta);
        }
        finally
        {
            Rl.EndDrawing();
        }

        Frames++;
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, <paramref name="until"/> holds or
    /// <paramref name="maxSeconds"/> of real time pass.
    /// </summary>
    public void Run(Func<bool>? until = null, double? maxSeconds = null)
    {
        var started = Stopwatch.StartNew();
        while (!Window.QuitRequested && !Engine.IsQuitting)
        {
            RunFrame();
            if (until?.Invoke() == true) break;
            if (maxSeconds is { } limit && started.Elapsed.TotalSeconds >= limit) break;
        }

        if (Window.QuitRequested && !Engine.IsQuitting) Engine.Quit();
        Log.Info(LogArea.Render, $"Window loop ended after {Frames} frames.");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Dispose();
        Audio.Dispose();
        Fonts.Dispose();
        Renderer.Dispose();
        Window.Dispose();
    }
}
