using System.Net.NetworkInformation;

namespace Tarnvale.Engine.Platform;

/// <summary>What reachability detection needs to know of one network interface.</summary>
/// <param name="Name">The interface name ("eth0", "wlan0", "rmnet_data0").</param>
/// <param name="Type">The interface type the operating system reports.</param>
/// <param name="IsUp">True when the interface is operational.</param>
/// <param name="HasRoutableAddress">True when it holds a unicast address that is neither loopback nor link-local.</param>
public readonly record struct NetworkInterfaceFacts(string Name, NetworkInterfaceType Type, bool IsUp, bool HasRoutableAddress);
