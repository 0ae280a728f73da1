using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Diagnostics;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;
using Tarnvale.Lua.Debugging;

namespace Tarnvale.App.Development;

/// <summary>
/// What a run from a checkout does beyond a release player: it keeps the data directory from
/// shadowing a rebuilt packaged build and can start from an empty data directory; the dev host adds the
/// watch of content/ that rebuilds and reloads the running game (<see cref="IDevelopmentRun.WatchContent"/>).
/// </summary>
public static class DevelopmentRun
{
    /// <summary>A run plays the checkout's own build (not content shipped beside the executable).</summary>
    internal static bool Applies(RepositoryLayout? repository, string? packaged) =>
        repository is not null && packaged is not null && Path.GetFullPath(packaged) == Path.GetFullPath(repository.PackagedContent);

    /// <summary>For --fresh: moves everything in the persistent data directory aside before anything opens a file there; returns where, or null.</summary>
    internal static string? StartFresh(ApplicationInfo application) =>
        new DevelopmentContent(application.PersistentDataPath, DataPath(application)).SetAsideEverything();

    /// <summary>Sets the updated content aside when the packaged build or the published chain changed since it was applied.</summary>
    public static void RefreshDataDirectory(ApplicationInfo application, RepositoryLayout repository)
    {
        try
        {
            new DevelopmentContent(application.PersistentDataPath, DataPath(application)).Refresh(repository.PackagedContent, repository.PublishedCdn);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the data directory's updated content could not be set aside ({exception.Message}); it may shadow your edits — start with --fresh");
        }
    }

    /// <summary>Opens the --frame-stats file.</summary>
    /// <exception cref="UsageException">The file cannot be written.</exception>
    internal static FrameStatsFile OpenFrameStats(EngineHost engine, string path)
    {
        try
        {
            return new FrameStatsFile(FrameCounters.Ensure(engine), path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--frame-stats {path} cannot be written ({exception.Message}).\nGive --frame-stats a file in a folder you can write to, for example build/frames.csv.");
        }
    }

    /// <summary>
    /// Starts the Lua debugger when the profile names a port: editors attach over the Debug Adapter
    /// Protocol, and every Lua state the game makes (again after a soft restart) gets its line hook.
    /// </summary>
    internal static LuaDebugger? StartDebugger(EngineHost engine, ShellProfile profile)
    {
        if (profile.Settings.LuaDebuggerPort is not { } port || port <= 0) return null;
        LuaDebugger debugger;
        try
        {
            debugger = new LuaDebugger(port);
        }
        catch (System.Net.Sockets.SocketException exception)
        {
            Log.Warning($"Lua debugger: cannot listen on 127.0.0.1:{port} ({exception.Message}); the run goes on without it");
            return null;
        }

        engine.AddSystem(debugger);
        LuaManager.StateChanged += state =>
        {
            if (state is not null) debugger.Attach(state);
        };
        Log.Info($"Lua debugger: listening on 127.0.0.1:{debugger.Port} for an editor (Debug Adapter Protocol)");
        return debugger;
    }

    private static string DataPath(ApplicationInfo application) => application.PersistentDataPath.TrimEnd('/') + "/" + AppConst.AssetDir;
}
