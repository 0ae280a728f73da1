using System.Runtime.CompilerServices;

namespace Tarnvale.Engine.Logging;

/// <summary>
/// Builds the text of a Debug line only when the log lets Debug lines of its area through, so a filtered
/// line costs a level check and no formatting.
/// </summary>
[InterpolatedStringHandler]
public ref struct DebugLogMessage
{
    private DefaultInterpolatedStringHandler builder;

    public DebugLogMessage(int literalLength, int formattedCount, LogArea area, out bool enabled)
    {
        enabled = Log.IsEnabled(LogLevel.Debug, area);
        builder = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public void AppendLiteral(string text) => builder.AppendLiteral(text);

    public void AppendFormatted<T>(T value) => builder.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => builder.AppendFormatted(value, format);

    internal string ToStringAndClear() => builder.ToStringAndClear();
}

/// <summary>The <see cref="DebugLogMessage"/> of Verbose lines.</summary>
[InterpolatedStringHandler]
public ref struct VerboseLogMessage
{
    private DefaultInterpolatedStringHandler builder;

    public VerboseLogMessage(int literalLength, int formattedCount, LogArea area, out bool enabled)
    {
        enabled = Log.IsEnabled(LogLevel.Verbose, area);
        builder = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public void AppendLiteral(string text) => builder.AppendLiteral(text);

    public void AppendFormatted<T>(T value) => builder.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => builder.AppendFormatted(value, format);

    internal string ToStringAndClear() => builder.ToStringAndClear();
}
