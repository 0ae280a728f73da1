using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tarnvale.Engine.Platform;

/// <summary>
/// Derives <see cref="NetworkReachability"/> from the network interfaces, as a phone's reachability
/// API does: an interface that is up and holds a routable address makes the network reachable; when
/// only carrier interfaces (mobile broadband, PPP, "wwan"/"rmnet"/"ccmni" devices) qualify, the
/// reachability is the carrier network. Like the phone API it says nothing about whether a particular
/// host answers.
/// </summary>
public sealed class ReachabilityDetector
{
    private static readonly string[] carrierNamePrefixes = ["wwan", "rmnet", "ccmni", "pdp_ip", "ppp"];

    private readonly TimeSpan cacheFor;
    private readonly object gate = new();
    private long checkedAt = long.MinValue;
    private NetworkReachability cached;

    /// <summary>Creates a detector that asks the system at most once per <paramref name="cacheFor"/>.</summary>
    public ReachabilityDetector(TimeSpan? cacheFor = null)
    {
        this.cacheFor = cacheFor ?? TimeSpan.FromSeconds(1);
    }

    /// <summary>The reachability now (cached briefly, since listing interfaces costs a system call per interface).</summary>
    public NetworkReachability Current
    {
        get
        {
            lock (gate)
            {
                var now = Environment.TickCount64;
                if (checkedAt == long.MinValue || now - checkedAt >= cacheFor.TotalMilliseconds)
                {
                    cached = Classify(ReadInterfaces());
                    checkedAt = now;
                }

                return cached;
            }
        }
    }

    /// <summary>Classifies a set of interfaces. Pure, so that every combination can be tested.</summary>
    public static NetworkReachability Classify(IEnumerable<NetworkInterfaceFacts> interfaces)
    {
        var carrier = false;
        foreach (var candidate in interfaces)
        {
            if (!candidate.IsUp || !candidate.HasRoutableAddress) continue;
            if (candidate.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (IsCarrier(candidate)) carrier = true;
            else return NetworkReachability.ReachableViaLocalAreaNetwork;
        }

        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static bool IsCarrier(NetworkInterfaceFacts facts) =>
        facts.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp
        || carrierNamePrefixes.Any(prefix => facts.Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase));

    private static List<NetworkInterfaceFacts> ReadInterfaces()
    {
        var result = new List<NetworkInterfaceFacts>();
        try
        {
            foreach (var networkInterface in NetworkInterface.GetAllNetworkInterfaces())
            {
                var isUp = networkInterface.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown;
                var routable = networkInterface.GetIPProperties().UnicastAddresses.Any(a => IsRoutable(a.Address));
                result.Add(new NetworkInterfaceFacts(networkInterface.Name, networkInterface.NetworkInterfaceType, isUp, routable));
            }
        }
        catch (NetworkInformationException)
        {
            // The system refused to list interfaces: report what we could read, which may be nothing.
        }

        return result;
    }

    private static bool IsRoutable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address)) return false;
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return !address.IsIPv6LinkLocal && !address.IsIPv6Multicast;
        if (address.AddressFamily != AddressFamily.InterNetwork) return false;
        var bytes = address.GetAddressBytes();
        return !(bytes[0] == 169 && bytes[1] == 254) && !address.Equals(IPAddress.Any);
    }
}
