using System.Runtime.CompilerServices;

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

/// <summary>
/// Builds the text of an interpolated log line only when the log lets lines of its level and area
/// through, so a filtered line costs a level check and no formatting.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessage<TLevel>
    where TLevel : ILogLevelTag
{
    private DefaultInterpolatedStringHandler builder;

    public LogMessage(int literalLength, int formattedCount, LogArea area, out bool enabled)
    {
        enabled = Log.IsEnabled(TLevel.Level, area);
        IsEnabled = enabled;
        builder = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    /// <summary>Whether the line passed the threshold when it was begun; a disabled message holds no text.</summary>
    internal bool IsEnabled { get; }

    public void AppendLiteral(string text) => builder.AppendLiteral(text);

    public void AppendFormatted<T>(T value) => builder.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => builder.AppendFormatted(value, format);

    internal string ToStringAndClear() => builder.ToStringAndClear();
}
