using Tarnvale.Engine.Logging;

namespace Tarnvale.App;

/// <summary>What a run starts beside the engine and stops after it: the log sinks and the embedded server.</summary>
internal sealed class AppSession : IDisposable
{
    public EngineLogging? Logging { get; set; }

    public LocalServer? Server { get; set; }

    public Development.DevelopmentSession Development { get; } = new();

    public void Dispose()
    {
        Development.Dispose();
        Server?.Dispose();
        Logging?.Dispose();
    }
}
