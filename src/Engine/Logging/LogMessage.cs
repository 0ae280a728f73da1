using System.Runtime.CompilerServices;

namespace Tarnvale.Engine.Logging;

/// <summary>
/// Builds the text of an interpolated log line only when the log lets lines of its level and area
/// through, so a filtered line costs a level check and no formatting.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessage<TLevel>
    where TLevel : ILogLevelTag
{
    private DefaultInterpolatedStringHandler builder;

    /// <summary>Begins a line of no particular area.</summary>
    public LogMessage(int literalLength, int formattedCount, out bool enabled)
        : this(literalLength, formattedCount, LogArea.General, out enabled)
    {
    }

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

    public void AppendFormatted<T>(T value, int alignment) => builder.AppendFormatted(value, alignment);

    public void AppendFormatted<T>(T value, int alignment, string? format) => builder.AppendFormatted(value, alignment, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => builder.AppendFormatted(value);

    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => builder.AppendFormatted(value, alignment, format);

    public void AppendFormatted(string? value) => builder.AppendFormatted(value);

    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => builder.AppendFormatted(value, alignment, format);

    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => builder.AppendFormatted(value, alignment, format);

    internal string ToStringAndClear() => builder.ToStringAndClear();
}
