namespace Tarnvale.Engine.Logging;

/// <summary>
/// The levels of the engine log, from the chattiest to the gravest. <see cref="Log"/>, <see cref="Warning"/>
/// and <see cref="Error"/> are the levels every subsystem reports at; <see cref="Debug"/> and
/// <see cref="Verbose"/> are for tracing a subsystem and are off unless asked for.
/// </summary>
public enum LogLevel
{
    Verbose = -2,
    Debug = -1,
    Log = 0,
    Warning = 1,
    Error = 2,
}
