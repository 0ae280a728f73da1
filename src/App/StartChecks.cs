using Tarnvale.Engine.Raylib.Hosting;
using Tarnvale.Engine.Raylib.Windowing;

namespace Tarnvale.App;

/// <summary>What the machine must offer before a run starts; a lack is the user's to fix and is reported as such.</summary>
internal static class StartChecks
{
    private const string Remedy = "Run without a window with --headless, or in a virtual display: xvfb-run -a dotnet run --project src/App";

    /// <summary>
    /// Checks that a display is set. Whether its server answers is learnt when the window opens
    /// (<see cref="OpenWindow"/>): a connection made only to ask, closed unanswered, makes a server with no
    /// other client reset just before the window's own connection comes.
    /// </summary>
    /// <exception cref="UsageException">Neither an X nor a Wayland display is set.</exception>
    public static void RequireDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new UsageException("no display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset).\n" + Remedy);
    }

    /// <summary>Opens the window; a display whose server does not answer or refuses us is the user's to fix.</summary>
    /// <exception cref="UsageException">The window could not open; the message says why.</exception>
    public static RaylibHost OpenWindow(WindowOptions options)
    {
        try
        {
            return new RaylibHost(options);
        }
        catch (WindowOpenException e)
        {
            throw new UsageException(e.Reason + "\n" + Remedy);
        }
    }

    /// <summary>Creates the folder if needed and proves a file can be written in it.</summary>
    /// <exception cref="UsageException">The folder cannot be made or written to.</exception>
    public static void RequireWritableFolder(string folder, string option)
    {
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} {full} cannot be written to ({e.Message}).\nGive {option} a folder you can write to.");
        }
    }
}
