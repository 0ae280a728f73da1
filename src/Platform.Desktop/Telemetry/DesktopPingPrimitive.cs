using System.Globalization;
using System.Net.Sockets;
using Varavur;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// The desktop ping: ICMP echo where the process may open an ICMP socket, otherwise a TCP connect to
/// the address's port ("host:port"), or to <see cref="DefaultPort"/> (the gateway's) when none is given.
/// </summary>
public sealed class DesktopPingPrimitive : IPingPrimitive
{
    private readonly Func<int> defaultPort;
    private readonly Lazy<bool> icmpPermitted = new(CanSendIcmp);

    /// <param name="mode">How to measure.</param>
    /// <param name="defaultPort">The port of a TCP ping to an address without one (read at each ping).</param>
    public DesktopPingPrimitive(PingMode mode, Func<int> defaultPort)
    {
        Mode = mode;
        this.defaultPort = defaultPort;
    }

    public PingMode Mode { get; }

    public int DefaultPort => defaultPort();

    /// <summary>Reads "auto", "icmp" or "tcp"; anything else is <see cref="PingMode.Auto"/>.</summary>
    public static PingMode ParseMode(string text) => text.Trim().ToLowerInvariant() switch
    {
        "icmp" => PingMode.Icmp,
        "tcp" => PingMode.Tcp,
        _ => PingMode.Auto,
    };

    public IPing Start(string address)
    {
        var (host, port) = Split(address ?? "");
        var useIcmp = Mode == PingMode.Icmp || (Mode == PingMode.Auto && port is null && icmpPermitted.Value);
        return useIcmp ? new IcmpPing(host) : new TcpPing(host, port ?? DefaultPort);
    }

    /// <summary>"host:port" into its parts; an IPv6 literal needs brackets to carry a port.</summary>
    private static (string Host, int? Port) Split(string address)
    {
        var colon = address.LastIndexOf(':');
        if (colon > 0 && address.IndexOf(':') == colon && int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536)
            return (address[..colon], port);
        if (address.StartsWith('[') && address.IndexOf("]:", StringComparison.Ordinal) is var end and > 0
            && int.TryParse(address[(end + 2)..], NumberStyles.None, CultureInfo.InvariantCulture, out var bracketedPort))
            return (address[1..end], bracketedPort);
        return (address.Trim('[', ']'), null);
    }

    /// <summary>Whether this process may send ICMP itself (raw socket, or the unprivileged ICMP datagram socket).</summary>
    private static bool CanSendIcmp()
    {
        foreach (var type in new[] { SocketType.Raw, SocketType.Dgram })
        {
            try
            {
                using var socket = new Socket(AddressFamily.InterNetwork, type, ProtocolType.Icmp);
                return true;
            }
            catch (SocketException)
            {
            }
        }

        return false;
    }
}
