using Tarnvale.Engine.Core;
using Tarnvale.Engine.Diagnostics;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Scenes;

namespace Tarnvale.Engine.Hosting;

/// <summary>
/// The running engine: its main-thread queue, clock, behaviours, routines, scenes and frame loop.
/// <see cref="Current"/> is the ambient engine that engine objects (requests, scene objects, routines)
/// reach, as a platform's "current application" is: the host created in this flow of execution (the
/// value flows to the threads and tasks that flow starts), else the one host of the process when only
/// one runs. An app has exactly one; tests running side by side each see their own.
/// </summary>
public sealed partial class EngineHost : IDisposable
{
    // This flow's host, or Ended once the host this flow created is disposed: such a flow then has
    // none, rather than falling back to whichever other host happens to run.
    private static readonly AsyncLocal<object?> current = new();
    private static readonly object Ended = new();
    private static readonly List<EngineHost> running = [];
    private static volatile EngineHost? onlyHost;
    private bool disposed;
    private readonly List<IFrameSystem> systems = new();
    private IFrameSystem[] systemSnapshot = [];
    private bool focused = true;

    public EngineHost()
    {
        if (current.Value is EngineHost { disposed: false }) throw new InvalidOperationException("An engine host is already running in this flow; dispose it before creating another.");
        current.Value = this;
        lock (running)
        {
            running.Add(this);
            onlyHost = running.Count == 1 ? this : null;
        }

        Behaviours = new BehaviourSchedule();
        Routines = new RoutineScheduler(Time);
        Destroyer = new Destroyer(Time);
        Scenes = new SceneManager(this);
    }

    /// <summary>The running engine. Throws when no host is running, which names the mistake.</summary>
    public static EngineHost Current => Ambient ?? throw new InvalidOperationException("No engine host is running: create a HeadlessHost or a window host first.");

    /// <summary>True while a host is running.</summary>
    public static bool HasCurrent => Ambient is not null;

    private static EngineHost? Ambient => current.Value switch
    {
        null => onlyHost,
        EngineHost { disposed: false } own => own,
        _ => null,
    };

    /// <summary>The services the layers above the engine keep with this host.</summary>
    public HostServices Services { get; } = new();

    /// <summary>Work posted by other threads, drained at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public GameTime Time { get; } = new();

    public LayerTable Layers { get; } = new();

    public BehaviourSchedule Behaviours { get; }

    public RoutineScheduler Routines { get; }

    public Destroyer Destroyer { get; }

    public SceneManager Scenes { get; }

    /// <summary>Frames per second the host aims for; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Measures every frame while set; null (the default) measures nothing.</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>Draws each frame; null draws nothing.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Raised when the host is asked to quit (by a script, a dialog or the window).</summary>
    public event Action? QuitRequested;

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Whether the window has the focus.</summary>
    public bool HasFocus => focused;

    /// <summary>Adds a system ticked at every phase of every frame, after those added before it.</summary>
    public void AddSystem(IFrameSystem system)
    {
        systems.Add(system);
        systemSnapshot = [.. systems];
    }

    public void RemoveSystem(IFrameSystem system)
    {
        systems.Remove(system);
        systemSnapshot = [.. systems];
    }

    /// <summary>The first system of type <typeparamref name="T"/>, or null; allocates nothing (tween calls ask on every use).</summary>
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var system in systemSnapshot)
        {
            if (system is T match) return match;
        }

        return null;
    }

    /// <summary>
    /// Runs one frame. This order is the contract every subsystem relies on; change it only with the
    /// design: queue, input, starts, fixed steps, starts and updates, routines, late updates, render, end of frame.
    /// </summary>
    public void RunFrame(double realDeltaSeconds)
    {
        var profiler = Profiler;
        Time.BeginFrame(realDeltaSeconds);
        profiler?.BeginFrame();

        MainThread.Drain();
        profiler?.Lap(FrameCost.Other);
        TickSystems(FramePhase.Input, profiler);

        Behaviours.RunPendingStarts();
        profiler?.Lap(FrameCost.Scripts);
        while (Time.TryBeginFixedStep())
        {
            Behaviours.RunFixedUpdate();
            profiler?.Lap(FrameCost.Scripts);
            TickSystems(FramePhase.Fixed, profiler);
        }

        Time.EndFixedSteps();

        Behaviours.RunPendingStarts();
        Behaviours.RunUpdate();
        Routines.ResumeAfterUpdate();
        profiler?.Lap(FrameCost.Scripts);
        TickSystems(FramePhase.Update, profiler);

        Behaviours.RunLateUpdate();
        profiler?.Lap(FrameCost.Scripts);
        TickSystems(FramePhase.Late, profiler);

        RenderFrame();
        profiler?.Lap(FrameCost.Draw);

        Routines.ResumeEndOfFrame();
        profiler?.Lap(FrameCost.Scripts);
        Destroyer.Flush();
        Scenes.AdvanceOperations();
        profiler?.EndFrame();
    }

    /// <summary>
    /// Delivers a message to every behaviour on the active object of this name that has the method,
    /// on the main thread at the start of the next frame. Safe from any thread; an unknown object or
    /// method is logged, not thrown.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string value) => MainThread.Post(() =>
    {
        var target = Scenes.FindByName(objectName);
        if (target is null)
        {
            Log.Warning($"SendMessage: no active object named '{objectName}' for {methodName}.");
            return;
        }

        if (!target.SendMessage(methodName, value)) Log.Warning($"SendMessage: '{objectName}' has no behaviour with a method {methodName}(string).");
    });

    /// <summary>Tells the behaviours that the window gained or lost the focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (focused == hasFocus) return;
        focused = hasFocus;
        Behaviours.Broadcast(b => b.OnApplicationFocus(hasFocus), nameof(Behaviour.OnApplicationFocus));
    }

    /// <summary>Tells the behaviours that the app went to the background or came back.</summary>
    public void SetPaused(bool paused) =>
        Behaviours.Broadcast(b => b.OnApplicationPause(paused), nameof(Behaviour.OnApplicationPause));

    /// <summary>Asks the host to end after this frame; behaviours get OnApplicationQuit once.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Behaviours.Broadcast(static b => b.OnApplicationQuit(), nameof(Behaviour.OnApplicationQuit));
        QuitRequested?.Invoke();
    }

    private void TickSystems(FramePhase phase, FrameProfiler? profiler)
    {
        foreach (var system in systemSnapshot)
        {
            try
            {
                system.Tick(phase, Time);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"{system.GetType().Name} ({phase})");
            }

            profiler?.Lap(system.Cost);
        }
    }

    private void RenderFrame()
    {
        if (Renderer is null) return;
        try
        {
            Renderer.RenderFrame(this);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "render");
        }
    }

    /// <summary>Destroys every object (their OnDestroy runs), saves the settings and releases the ambient engine.</summary>
    public void Dispose()
    {
        if (disposed) return;
        try
        {
            Scenes.DestroyAll();
            ShutDownServices();
        }
        finally
        {
            disposed = true;
            if (ReferenceEquals(current.Value, this)) current.Value = Ended;
            lock (running)
            {
                running.Remove(this);
                onlyHost = running.Count == 1 ? running[0] : null;
            }
        }
    }
}
