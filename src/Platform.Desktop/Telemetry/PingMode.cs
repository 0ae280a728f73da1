namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>How the desktop ping measures a round trip.</summary>
public enum PingMode
{
    /// <summary>ICMP echo where the process may send it, else a TCP connect.</summary>
    Auto,

    /// <summary>ICMP echo.</summary>
    Icmp,

    /// <summary>A TCP connect to the address's port (the gateway's, by default): the handshake is the round trip.</summary>
    Tcp,
}
