using Tarnvale.Engine.Logging;

namespace Tarnvale.App;

/// <summary>What a run starts beside the engine and stops after it: the log sinks, the development run's servers and its tools.</summary>
internal sealed class AppSession : IDisposable
{
    public EngineLogging? Logging { get; set; }

    /// <summary>What the development run started beside the game, if anything.</summary>
    public IDisposable? Services { get; set; }

    public Development.DevelopmentSession Development { get; } = new();

    public void Dispose()
    {
        Development.Dispose();
        Services?.Dispose();
        Logging?.Dispose();
    }
}
