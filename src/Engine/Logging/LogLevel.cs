namespace Tarnvale.Engine.Logging;

/// <summary>The three levels of the engine log.</summary>
public enum LogLevel
{
    Log,
    Warning,
    Error,
}
