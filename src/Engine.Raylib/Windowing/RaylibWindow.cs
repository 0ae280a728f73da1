using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Rl = Raylib_cs.Raylib;
using Flags = Raylib_cs.ConfigFlags;

namespace Tarnvale.Engine.Raylib.Windowing;

/// <summary>
/// The desktop window on Raylib (GLFW underneath): one per process, opened by the constructor and closed
/// by <see cref="Dispose"/>. <see cref="PollChanges"/> runs at the start of each frame and raises focus
/// and resize events there, on the main thread.
/// </summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    private string title;
    private int targetFrameRate;
    private bool vsync;
    private bool neverSleep;
    private bool focused;
    private bool quit;
    private int width;
    private int height;
    private bool open;

    /// <summary>Opens the window.</summary>
    /// <exception cref="WindowOpenException">No display or GL driver is there, or a window is open already.</exception>
    public RaylibWindow(WindowOptions options)
    {
        // Only the settings here: trying the server's socket would make a server with no other client reset.
        if (!DisplayProbe.HasDisplay(out var reason)) throw new WindowOpenException(reason);
        // The library opens a second window over the first and then frees the first one's memory twice on close.
        if (Rl.IsWindowReady()) throw new WindowOpenException("this process has one open already (the windowing library holds one per process); dispose it first.");
        RaylibLog.Install();
        var flags = Flags.AlwaysRunWindow;
        if (options.Resizable) flags |= Flags.ResizableWindow;
        if (options.VSync) flags |= Flags.VSyncHint;
        if (options.Hidden) flags |= Flags.HiddenWindow;
        Rl.SetConfigFlags(flags);

        var (w, h) = (options.Width ?? WindowOptions.DesignWidth, options.Height ?? WindowOptions.DesignHeight);
        // The library does not return from a failed open (it faults in GL), so the display must be serving
        // before it connects, and stay so until it has.
        using (XDisplayHold.Open()) Rl.InitWindow(w, h, options.Title);
        if (!Rl.IsWindowReady()) throw new WindowOpenException("the GL context could not be created (is a GL 3.3 driver such as Mesa installed?).");
        open = true;
        if (options.Width is null || options.Height is null)
        {
            var monitor = Rl.GetCurrentMonitor();
            (w, h) = WindowOptions.FitDesign(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
            Rl.SetWindowSize(w, h);
        }

        Rl.SetWindowMinSize(90, 160);
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        title = options.Title;
        vsync = options.VSync;
        neverSleep = options.NeverSleep;
        TargetFrameRate = options.TargetFrameRate;
        width = Rl.GetRenderWidth();
        height = Rl.GetRenderHeight();
        focused = Rl.IsWindowFocused();
        Log.Info(LogArea.Render, $"Window open: {width}x{height}, target {targetFrameRate} fps, vsync {(vsync ? "on" : "off")}.");
    }

    public int Width => width;

    public int Height => height;

    public string Title
    {
        get => title;
        set
        {
            title = value ?? "";
            Rl.SetWindowTitle(title);
        }
    }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            Rl.SetTargetFPS(Math.Max(0, value));
        }
    }

    public bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (value) Rl.SetWindowState(Flags.VSyncHint);
            else Rl.ClearWindowState(Flags.VSyncHint);
        }
    }

    public bool NeverSleep
    {
        get => neverSleep;
        set
        {
            neverSleep = value;
            if (value) Rl.SetWindowState(Flags.AlwaysRunWindow);
            else Rl.ClearWindowState(Flags.AlwaysRunWindow);
        }
    }

    public bool IsFocused => focused;

    public string ClipboardText
    {
        get => Rl.GetClipboardText_() ?? "";
        set => Rl.SetClipboardText(value ?? "");
    }

    public bool QuitRequested => quit || (open && Rl.WindowShouldClose());

    public event Action<bool>? FocusChanged;

    public event Action<int, int>? Resized;

    public void Quit() => quit = true;

    public void Resize(int newWidth, int newHeight)
    {
        Rl.SetWindowSize(Math.Max(1, newWidth), Math.Max(1, newHeight));
        PollChanges();
    }

    /// <summary>Reads focus and size and raises the events for what changed. The host calls it once a frame.</summary>
    public void PollChanges()
    {
        var nowFocused = Rl.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            FocusChanged?.Invoke(nowFocused);
        }

        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        if (w != width || h != height)
        {
            width = w;
            height = h;
            Resized?.Invoke(w, h);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Rl.CloseWindow();
    }
}
