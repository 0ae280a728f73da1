using System.Diagnostics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.Text.Headless;

namespace Tarnvale.Engine.Hosting;

/// <summary>
/// The engine without a window: the same frame loop, a renderer that records instead of drawing,
/// and a clock the caller drives. Tests arrange a scene, step the clock and assert what the scene shows.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Stopwatch wallClock = Stopwatch.StartNew();
    private double lastFrameAt;

    /// <summary>
    /// Starts the engine. Without a <paramref name="renderer"/> it draws the scene as a window would,
    /// into <see cref="Recording"/>, with the deterministic <see cref="Fonts"/>.
    /// </summary>
    public HeadlessHost(IFrameRenderer? renderer = null, double frameSeconds = 1.0 / 60.0, ClockMode clock = ClockMode.Manual)
    {
        Engine = new EngineHost();
        Engine.MainThread.BindToCurrentThread();
        Engine.Renderer = renderer ?? new SceneRenderer(Recording, Fonts);
        FrameSeconds = frameSeconds;
        Clock = clock;
    }

    public EngineHost Engine { get; }

    /// <summary>What the frames drew: draw calls in order, with textures, clip rects and material parameters.</summary>
    public RecordingRenderBackend Recording { get; } = new();

    /// <summary>Fonts with fixed metrics, so text layout is the same on every machine.</summary>
    public HeadlessFontBackend Fonts { get; } = new();

    /// <summary>The length of a frame in <see cref="ClockMode.Manual"/>.</summary>
    public double FrameSeconds { get; set; }

    public ClockMode Clock { get; set; }

    /// <summary>Runs one frame that lasts <paramref name="seconds"/>.</summary>
    public void Step(double seconds)
    {
        Engine.RunFrame(seconds);
        lastFrameAt = wallClock.Elapsed.TotalSeconds;
    }

    /// <summary>Runs one frame of the clock's length.</summary>
    public void Step() => Step(NextFrameLength());

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of engine time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Engine.Time.RealtimeSinceStartup + seconds - 1e-9;
        while (Engine.Time.RealtimeSinceStartup < end) Step(Math.Min(NextFrameLength(), Math.Max(end - Engine.Time.RealtimeSinceStartup, 1e-6)));
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="timeoutSeconds"/> of wall-clock time
    /// passed; true when the condition held. Frames are at least a millisecond apart, so work on
    /// other threads (sockets, HTTP) gets real time to finish.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var deadline = wallClock.Elapsed.TotalSeconds + timeoutSeconds;
        while (!condition())
        {
            if (wallClock.Elapsed.TotalSeconds > deadline) return false;
            Step();
#pragma warning disable RS0030 // real-time waits give worker threads the processor while nothing is queued for the frame
            if (!condition() && Engine.MainThread.Count == 0) Thread.Sleep(1);
#pragma warning restore RS0030
        }

        return true;
    }

    /// <summary>
    /// Runs real-time frames at the engine's target frame rate until <paramref name="shouldStop"/>
    /// says so or the engine is asked to quit: the loop of a windowless app.
    /// </summary>
    public void RunPaced(Func<bool> shouldStop)
    {
        Clock = ClockMode.Realtime;
        lastFrameAt = wallClock.Elapsed.TotalSeconds;
        while (!Engine.IsQuitting && !shouldStop())
        {
            var frameStart = wallClock.Elapsed.TotalSeconds;
            Step();
            var rate = Engine.TargetFrameRate;
            if (rate <= 0) continue;
            var wait = frameStart + 1.0 / rate - wallClock.Elapsed.TotalSeconds;
#pragma warning disable RS0030 // paces a real-time headless run to the target frame rate, as a window's vsync would
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
#pragma warning restore RS0030
        }
    }

    private double NextFrameLength()
    {
        if (Clock == ClockMode.Manual) return FrameSeconds;
        return Math.Max(0, wallClock.Elapsed.TotalSeconds - lastFrameAt);
    }

    public void Dispose() => Engine.Dispose();
}
