using LuaFramework;
using Tarnvale.App;

namespace Tarnvale.DevHost;

/// <summary>The checkout's run: content rebuilt and republished when stale, and the embedded servers a profile asks for.</summary>
internal sealed class DevelopmentRun : IDevelopmentRun
{
    public void PrepareContent(RepositoryLayout repository)
    {
        StaleContent.BuildIfStale(repository);
        StaleContent.PublishIfStale(repository);
    }

    public IDisposable? StartServices(ShellProfile profile, RepositoryLayout? repository) => LocalServer.StartIfWanted(profile, repository);
}
