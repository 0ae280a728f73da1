using System.Globalization;
using System.Net.Sockets;

namespace Tarnvale.Engine.Raylib.Windowing;

/// <summary>Tells whether a window can open here, before the windowing library tries and aborts.</summary>
public static class DisplayProbe
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>True when an X11 or Wayland display is configured (or the platform has its own); otherwise the reason.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display: DISPLAY and WAYLAND_DISPLAY are unset (run under xvfb-run for a virtual screen).";
        return false;
    }

    /// <summary>
    /// True when the X server that <paramref name="display"/> ("[host]:number[.screen]") names accepts a
    /// connection; false with the reason when it does not, or when the name is not an X display name
    /// (Xlib could not open it either). The connection closes unanswered, which makes a server with no other
    /// client reset and drop the connections that come meanwhile: ask this only when no window is opening.
    /// </summary>
    public static bool XServerAnswers(string display, out string reason)
    {
        reason = "";
        ArgumentNullException.ThrowIfNull(display);
        var colon = display.LastIndexOf(':');
        var rest = colon < 0 ? "" : display[(colon + 1)..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 59535)
        {
            reason = $"DISPLAY={display} is not an X display name such as :0 or host:0.0.";
            return false;
        }

        if (IsLocal(display) ? LocalServerAnswers(number) : TcpServerAnswers(display[..colon], 6000 + number)) return true;
        reason = $"the X display {display} named by DISPLAY does not answer (start its X server, or run under xvfb-run for a virtual screen).";
        return false;
    }

    /// <summary>True when <paramref name="display"/> names a server on this machine (no host, or "unix"), or is no X display name at all.</summary>
    public static bool IsLocal(string display)
    {
        ArgumentNullException.ThrowIfNull(display);
        var colon = display.LastIndexOf(':');
        return colon <= 0 || display[..colon] == "unix";
    }

    private static bool LocalServerAnswers(int number)
    {
        // X servers on Linux listen on an abstract socket and on a socket file of the same name.
        var path = $"/tmp/.X11-unix/X{number}";
        return Connects(new UnixDomainSocketEndPoint("\0" + path)) || (File.Exists(path) && Connects(new UnixDomainSocketEndPoint(path)));
    }

    private static bool TcpServerAnswers(string host, int port)
    {
        try
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            var attempt = socket.BeginConnect(host, port, null, null);
            if (!attempt.AsyncWaitHandle.WaitOne(ConnectTimeout)) return false;
            socket.EndConnect(attempt);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
