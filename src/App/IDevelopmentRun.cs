using LuaFramework;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;

namespace Tarnvale.App;

/// <summary>
/// What a run from a checkout adds around the player: content rebuilt and republished when stale, the
/// local servers a profile asks for, and content/ watched for hot reload. The player itself runs with
/// <see cref="PlayerRun"/>, which adds none of these; the dev host supplies the real one, so the player
/// carries no content tools and no web server.
/// </summary>
public interface IDevelopmentRun
{
    /// <summary>Starts what the profile asks to run beside the game (a local CDN, gateway, collector); null for nothing.</summary>
    /// <exception cref="UsageException">A port the profile names is held by another program.</exception>
    IDisposable? StartServices(ShellProfile profile, RepositoryLayout? repository);

    /// <summary>Brings the checkout's packaged and published content up to date; returns the build's errors, for the error screen.</summary>
    IReadOnlyList<string> PrepareContent(RepositoryLayout repository);

    /// <summary>
    /// Watches content/ and rebuilds and reloads the running game on each edit; when the run had nothing to
    /// start (a first build failed), <paramref name="startGame"/> runs after the first good build. Null for no watching.
    /// </summary>
    IDisposable? WatchContent(RepositoryLayout repository, EngineHost engine, ApplicationInfo application, Action? startGame);
}

/// <summary>The player's run: content as packaged, servers wherever the profile points, no watching.</summary>
public sealed class PlayerRun : IDevelopmentRun
{
    public IDisposable? StartServices(ShellProfile profile, RepositoryLayout? repository)
    {
        if (profile.Settings.DevServer)
            Log.Warning($"profile '{profile.Name}' asks for the embedded dev server, which the player does not carry; run the checkout with scripts/run.sh, or point the profile at a real CDN");
        return null;
    }

    public IReadOnlyList<string> PrepareContent(RepositoryLayout repository) => [];

    public IDisposable? WatchContent(RepositoryLayout repository, EngineHost engine, ApplicationInfo application, Action? startGame) => null;
}
