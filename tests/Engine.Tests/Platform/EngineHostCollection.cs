namespace Tarnvale.Engine.Tests.Platform;

/// <summary>
/// Tests that create an engine host run one at a time: the host of the process is ambient
/// (<c>EngineHost.Current</c>), so two hosts at once would take each other's place.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineHostCollection
{
    public const string Name = "engine host";
}
