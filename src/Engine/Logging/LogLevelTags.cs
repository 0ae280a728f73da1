namespace Tarnvale.Engine.Logging;

/// <summary>A log level as a type, so one message handler serves every level.</summary>
public interface ILogLevelTag
{
    static abstract LogLevel Level { get; }
}

/// <summary>The <see cref="LogLevel.Verbose"/> tag.</summary>
public readonly struct VerboseLevel : ILogLevelTag
{
    public static LogLevel Level => LogLevel.Verbose;
}

/// <summary>The <see cref="LogLevel.Debug"/> tag.</summary>
public readonly struct DebugLevel : ILogLevelTag
{
    public static LogLevel Level => LogLevel.Debug;
}

/// <summary>The <see cref="LogLevel.Log"/> tag.</summary>
public readonly struct InfoLevel : ILogLevelTag
{
    public static LogLevel Level => LogLevel.Log;
}

/// <summary>The <see cref="LogLevel.Warning"/> tag.</summary>
public readonly struct WarningLevel : ILogLevelTag
{
    public static LogLevel Level => LogLevel.Warning;
}
