using System.Runtime.InteropServices;

namespace Tarnvale.Engine.Raylib.Windowing;

/// <summary>Tells whether a window can open here, before the windowing library tries and aborts.</summary>
public static partial class DisplayProbe
{
    private const string Xlib = "libX11.so.6";

    /// <summary>
    /// True when an X11 or Wayland display is configured (or the platform has its own) and an X display
    /// named by DISPLAY answers; otherwise the reason.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        if (!IsConfigured(out reason)) return false;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");

        // The windowing library carries on when it cannot reach the X server and faults in its first GL
        // call, taking the process down; asking the server first turns that into this answer.
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(x11) && !XServerAnswers())
        {
            reason = $"the X display {x11} named by DISPLAY does not answer (start its X server, or run under xvfb-run for a virtual screen).";
            return false;
        }

        return true;
    }

    /// <summary>True when an X11 or Wayland display is set (or the platform has its own), without asking it; otherwise the reason.</summary>
    public static bool IsConfigured(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display: DISPLAY and WAYLAND_DISPLAY are unset (run under xvfb-run for a virtual screen).";
        return false;
    }

    private static bool XServerAnswers()
    {
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask with: the windowing library says what it finds.
            return true;
        }

        if (display == 0) return false;
        _ = XCloseDisplay(display);
        return true;
    }

    [LibraryImport(Xlib)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(nint display);
}
