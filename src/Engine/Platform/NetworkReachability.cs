namespace Tarnvale.Engine.Platform;

/// <summary>How the device reaches the internet. The names are reported as they stand (telemetry sends them).</summary>
public enum NetworkReachability
{
    /// <summary>No network is reachable.</summary>
    NotReachable,

    /// <summary>Reachable through a mobile carrier's data network (metered).</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Reachable through a local network: Wi-Fi or cable.</summary>
    ReachableViaLocalAreaNetwork,
}
