namespace Tarnvale.Shell.Tests.Network;

/// <summary>
/// The connection's restart flag, the network manager's queue and the engine log are process-wide,
/// so these tests run one at a time and apart from the others.
/// </summary>
[CollectionDefinition("network", DisableParallelization = true)]
public sealed class NetworkCollection;
