namespace Tarnvale.Tween.Tests.Hosting;

/// <summary>The engine host is one per process, so tests that create one run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;
