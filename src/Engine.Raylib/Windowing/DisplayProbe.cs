namespace Tarnvale.Engine.Raylib.Windowing;

/// <summary>Tells whether a window can open here, before the windowing library tries and aborts.</summary>
public static class DisplayProbe
{
    /// <summary>True when an X11 or Wayland display is configured (or the platform has its own); otherwise the reason.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display: DISPLAY and WAYLAND_DISPLAY are unset (run under xvfb-run for a virtual screen).";
        return false;
    }
}
