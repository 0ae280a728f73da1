using LuaFramework;
using Tarnvale.App;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;

namespace Tarnvale.DevHost;

/// <summary>The checkout's run: content rebuilt and republished when stale, the embedded servers a profile asks for, and hot reload of content/.</summary>
internal sealed class DevelopmentRun : IDevelopmentRun
{
    public IReadOnlyList<string> PrepareContent(RepositoryLayout repository)
    {
        var errors = StaleContent.BuildIfStale(repository);
        // Publishing builds the same content again: after a failed build it would only repeat its problems.
        if (errors.Count == 0) StaleContent.PublishIfStale(repository);
        return errors;
    }

    public IDisposable? StartServices(ShellProfile profile, RepositoryLayout? repository) => LocalServer.StartIfWanted(profile, repository);

    /// <summary>
    /// Starts the watcher. Each successful rebuild first sets stale updated content aside; when the run
    /// had nothing to start (a first build failed), <paramref name="startGame"/> runs instead of a reload.
    /// </summary>
    public IDisposable? WatchContent(RepositoryLayout repository, EngineHost engine, ApplicationInfo application, Action? startGame)
    {
        var watcher = new ContentWatcher(repository, engine);
        var pendingStart = startGame;
        var screen = startGame is null ? null : ScriptErrorScreen.Ensure();
        // Until there is a game to restart, the error screen's reload key builds again.
        if (screen is not null) screen.ReloadRequested += watcher.RebuildNow;
        watcher.Rebuilt = change =>
        {
            if (pendingStart is not null && change.BuildErrors.Count == 0 && Directory.Exists(repository.PackagedContent))
            {
                if (screen is not null)
                {
                    screen.ReloadRequested -= watcher.RebuildNow;
                    screen.Dismiss();
                }

                var start = pendingStart;
                pendingStart = null;
                start();
                return;
            }

            HotReload.Apply(change, () => App.Development.DevelopmentRun.RefreshDataDirectory(application, repository));
        };
        return watcher;
    }

}
