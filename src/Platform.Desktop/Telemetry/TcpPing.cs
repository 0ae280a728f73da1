using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// A round trip measured as a TCP handshake with the server: where ICMP is not permitted this is the
/// honest latency to the service the player actually uses. A refused or unreachable port is not an
/// answer (the service is not there), so the ping keeps trying until the server listens.
/// </summary>
internal sealed class TcpPing : BackgroundPing
{
    private readonly string host;
    private readonly int port;

    public TcpPing(string host, int port)
    {
        this.host = host;
        this.port = port;
        Begin();
    }

    protected override async Task<int?> AttemptAsync(Stopwatch clock, CancellationToken token)
    {
        IPAddress[] addresses;
        try
        {
            addresses = IPAddress.TryParse(host, out var literal) ? [literal] : await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
        }
        catch (SocketException)
        {
            return null;
        }

        if (addresses.Length == 0) return null;
        using var socket = new Socket(addresses[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(AttemptTimeout);
        try
        {
            // Timed from the connect alone, so name resolution does not count as network latency.
            clock.Restart();
            await socket.ConnectAsync(addresses[0], port, timeout.Token).ConfigureAwait(false);
            return (int)clock.ElapsedMilliseconds;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return null;
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
