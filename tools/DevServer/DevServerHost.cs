using System.Net;
using Tarnvale.DevServer.Cdn;
using Tarnvale.DevServer.Gateway;
using Tarnvale.DevServer.Telemetry;
using Tarnvale.DevServer.Publisher;

namespace Tarnvale.DevServer;

/// <summary>
/// The embedded local server of a development run: the CDN and the game gateway on 127.0.0.1. When a
/// port is already taken by another game instance's server, that server is used; a port held by any
/// other program is an error that names the port and its setting.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly Action<string> log;
    private CdnServer? cdn;
    private GatewayServer? gateway;

    /// <summary>The log service, attribution and crash collector served beside the CDN (page at /telemetry).</summary>
    public TelemetryCollector Collector { get; } = new();

    /// <summary>Creates a stopped host; <paramref name="log"/> gets the gateway's lines (connections, logins, refused messages).</summary>
    public DevServerHost(Action<string>? log = null)
    {
        this.log = log ?? (_ => { });
    }

    /// <summary>The CDN base URL ("http://127.0.0.1:PORT/").</summary>
    public string CdnUrl { get; private set; } = "";

    /// <summary>The gateway's address and port.</summary>
    public IPEndPoint GatewayEndPoint { get; private set; } = new(IPAddress.Loopback, 0);

    /// <summary>True when this process serves; false when it found another instance's server on the ports.</summary>
    public bool OwnsCdn => cdn is not null;

    public bool OwnsGateway => gateway is not null;

    /// <summary>The answers of the publisher's download-URL service, served beside the CDN files.</summary>
    public DownloadUrlTable DownloadUrls { get; set; } = DownloadUrlTable.Default;

    /// <summary>
    /// Starts the CDN over <paramref name="cdnRoots"/> and the gateway, on fixed ports or reusing the
    /// servers of another instance already there.
    /// </summary>
    /// <exception cref="PortTakenException">A port is held by a program that is not a dev server; nothing is left running.</exception>
    public async Task StartAsync(string[] cdnRoots, int cdnPort, int gatewayPort)
    {
        try
        {
            var server = new CdnServer(cdnRoots);
            server.Configuring += DevServerIdentity.Map;
            server.Configuring += Collector.Map;
            server.Configuring += app => DownloadUrlService.Map(app, DownloadUrls);
            server.Configuring += ModerationService.Map;
            CdnUrl = await server.StartAsync(cdnPort).ConfigureAwait(false);
            cdn = server;
        }
        catch (IOException) when (cdnPort != 0)
        {
            var (ours, answer) = await DevServerIdentity.ProbeCdnAsync(cdnPort).ConfigureAwait(false);
            if (!ours) throw new PortTakenException(cdnPort, "CdnPort", answer);
            CdnUrl = $"http://127.0.0.1:{cdnPort}/";
        }

        try
        {
            var server = new GatewayServer(new GatewayOptions { Log = log });
            GatewayEndPoint = server.Start(gatewayPort);
            gateway = server;
        }
        catch (System.Net.Sockets.SocketException) when (gatewayPort != 0)
        {
            var (ours, answer) = await DevServerIdentity.ProbeGatewayAsync(gatewayPort).ConfigureAwait(false);
            if (!ours)
            {
                await DisposeAsync().ConfigureAwait(false);
                throw new PortTakenException(gatewayPort, "GatewayPort", answer);
            }

            GatewayEndPoint = new IPEndPoint(IPAddress.Loopback, gatewayPort);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (cdn is not null) await cdn.DisposeAsync().ConfigureAwait(false);
        if (gateway is not null) await gateway.DisposeAsync().ConfigureAwait(false);
        cdn = null;
        gateway = null;
    }
}
