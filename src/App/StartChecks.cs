using Tarnvale.Engine.Raylib.Windowing;

namespace Tarnvale.App;

/// <summary>What the machine must offer before a run starts; a lack is the user's to fix and is reported as such.</summary>
internal static class StartChecks
{
    /// <exception cref="UsageException">Neither an X nor a Wayland display is set, or the X display set does not answer.</exception>
    public static void RequireDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        const string Remedy = "Run without a window with --headless, or in a virtual display: xvfb-run -a dotnet run --project src/App";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new UsageException("no display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset).\n" + Remedy);
        if (!DisplayProbe.DisplayAnswers(out var reason)) throw new UsageException(reason + "\n" + Remedy);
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
