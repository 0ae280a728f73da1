using System.Runtime.InteropServices;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Raylib.Windowing;

/// <summary>
/// A connection of our own to the X server, held while the windowing library opens its window.
/// </summary>
/// <remarks>
/// An X server resets when its last client leaves, and drops the connections that arrive meanwhile.
/// The windowing library takes such a drop for a missing display, and then goes on into GL with no
/// context and faults, taking the process down before it returns. A server does not reset while a client
/// is connected, so once this connection is made the library's own finds the server serving; a dropped
/// attempt of ours is simply made again.
/// </remarks>
internal sealed partial class XDisplayHold : IDisposable
{
    // A reset drops only the connections the server took as it began one; a server that refuses this often refuses for good.
    private const int MaxAttempts = 10;
    private const string LibX11 = "libX11.so.6";

    private nint display;

    private XDisplayHold(nint display) => this.display = display;

    /// <summary>
    /// Connects to the X server that DISPLAY names; null where windows do not open on X (another
    /// platform, or Wayland with DISPLAY unset).
    /// </summary>
    /// <exception cref="WindowOpenException">The server is gone, or took no connection of ours; the message says why.</exception>
    public static XDisplayHold? Open()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return null;
        // Xlib would wait as long as TCP does for a server across the network; its socket is tried with a limit first.
        if (!DisplayProbe.IsLocal(name) && !DisplayProbe.XServerAnswers(name, out var unreachable)) throw new WindowOpenException(unreachable);
        try
        {
            // Xlib must be set up for threads before its first call; the windowing library asks the same again.
            XInitThreads();
        }
        catch (DllNotFoundException)
        {
            throw new WindowOpenException($"{LibX11} is not installed (the X11 client library the window needs).");
        }

        for (var attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            var handle = XOpenDisplay(null);
            if (handle == 0) continue;
            if (attempt > 1) Log.Info(LogArea.Render, $"The X display {name} took our connection on try {attempt}: it dropped the ones before (a server resets when its last client leaves).");
            return new XDisplayHold(handle);
        }

        // Only now is the socket tried, to word the answer: a connection that closes unanswered makes a
        // server with no other client reset, and would drop the next attempt in turn.
        if (!DisplayProbe.XServerAnswers(name, out var reason)) throw new WindowOpenException(reason);
        throw new WindowOpenException($"the X display {name} takes connections but refused ours {MaxAttempts} times " +
            "(is the server at its client limit, or does it need an authorization this user lacks? see XAUTHORITY).");
    }

    /// <summary>Closes our connection; the window keeps the library's own.</summary>
    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    [LibraryImport(LibX11)]
    private static partial int XInitThreads();

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);
}
