namespace LuaFramework;

/// <summary>The in-game tools of developer mode: the error screen, the console (` or F1) and the profiler overlay (F3).</summary>
public static class DeveloperTools
{
    /// <summary>The tools' object names, which a soft restart keeps.</summary>
    public static readonly string[] ObjectNames = [ScriptErrorScreen.ObjectName, DeveloperConsole.ObjectName, ProfilerOverlay.ObjectName];

    /// <summary>Creates the tools that are not there yet; the profiler overlay starts hidden unless <paramref name="showProfiler"/>.</summary>
    public static void Install(bool showProfiler = false)
    {
        ScriptErrorScreen.Ensure();
        DeveloperConsole.Ensure();
        var profiler = ProfilerOverlay.Ensure();
        if (showProfiler) profiler.Show();
    }
}
