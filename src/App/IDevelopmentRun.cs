using LuaFramework;
using Tarnvale.Engine.Logging;

namespace Tarnvale.App;

/// <summary>
/// What a run from a checkout adds around the player: content rebuilt and republished when stale, and
/// the local servers a profile asks for. The player itself runs with <see cref="PlayerRun"/>, which adds
/// nothing; the dev host supplies the real one, so the player carries no content tools and no web server.
/// </summary>
public interface IDevelopmentRun
{
    /// <summary>Brings the checkout's packaged and published content up to date before the engine reads it.</summary>
    void PrepareContent(RepositoryLayout repository);

    /// <summary>Starts what the profile asks to run beside the game (a local CDN, gateway, collector); null for nothing.</summary>
    IDisposable? StartServices(ShellProfile profile, RepositoryLayout? repository);
}

/// <summary>The player's run: content as packaged, servers wherever the profile points.</summary>
public sealed class PlayerRun : IDevelopmentRun
{
    public void PrepareContent(RepositoryLayout repository)
    {
    }

    public IDisposable? StartServices(ShellProfile profile, RepositoryLayout? repository)
    {
        if (profile.Settings.DevServer)
            Log.Warning($"profile '{profile.Name}' asks for the embedded dev server, which the player does not carry; run the checkout with scripts/run.sh, or point the profile at a real CDN");
        return null;
    }
}
