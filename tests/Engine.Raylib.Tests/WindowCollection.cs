namespace Tarnvale.Engine.Raylib.Tests;

/// <summary>One window and one engine exist per process at a time, so these tests run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
