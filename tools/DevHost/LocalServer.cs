using LuaFramework;
using Tarnvale.App;
using Tarnvale.DevServer;
using Tarnvale.Engine.Logging;

namespace Tarnvale.DevHost;

/// <summary>
/// The embedded dev server of a profile that asks for one ("DevServer": true): the CDN over the
/// published build/cdn (and the sample version files until something is published) and the gateway,
/// both on 127.0.0.1.
/// </summary>
internal sealed class LocalServer : IDisposable
{
    private readonly DevServerHost host = new(line => Log.Info(line));

    private LocalServer()
    {
    }

    public static LocalServer? StartIfWanted(ShellProfile profile, RepositoryLayout? repository)
    {
        if (!profile.Settings.DevServer) return null;
        if (repository is null)
        {
            Log.Warning($"profile '{profile.Name}' asks for the embedded dev server, but this build has no content checkout to serve");
            return null;
        }

        var server = new LocalServer();
        // The collector checks event signatures with the same signing string the client signs with.
        server.host.Collector.SigningString = profile.Settings.LogSignKey;
        var roots = new[] { repository.PublishedCdn, repository.SampleCdn };
        try
        {
#pragma warning disable RS0030 // started before the first frame, so the game finds the servers listening
            server.host.StartAsync(roots, profile.Settings.CdnPort, profile.Settings.GatewayPort).GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        catch (PortTakenException taken)
        {
            throw new UsageException($"the embedded dev server cannot start: {taken.Message}.\n" +
                $"Stop that program, or move the dev server with \"{taken.Setting}\" in {profile.Source} (and the URLs there that name port {taken.Port}).");
        }

        Log.Info(server.host.OwnsCdn
            ? $"dev server: CDN at {server.host.CdnUrl} serving {string.Join(", ", roots)}"
            : $"dev server: port taken, using the CDN already at {server.host.CdnUrl}");
        Log.Info(server.host.OwnsGateway
            ? $"dev server: gateway at {server.host.GatewayEndPoint}"
            : $"dev server: port taken, using the gateway already at {server.host.GatewayEndPoint}");
        return server;
    }

#pragma warning disable RS0030 // stopped after the frame loop ended, when nothing else runs
    public void Dispose() => host.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
}
