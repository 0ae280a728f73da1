namespace Tarnvale.Content.Tests;

/// <summary>Tests that start the process's one engine host run one at a time.</summary>
[CollectionDefinition("engine host", DisableParallelization = true)]
public sealed class EngineHostCollection;
