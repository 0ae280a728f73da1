using System.Globalization;
using System.Text;

namespace Tarnvale.Engine.Logging;

/// <summary>The text form of a log line shared by the console and file sinks.</summary>
public static class LogFormatter
{
    /// <summary>
    /// "2026-12-23 03:12:18.123 [Warning] message" ("[Debug Net] message" for a line of an area), followed on the next lines by the stack trace when
    /// the entry has one.
    /// </summary>
    public static string Format(in LogEntry entry)
    {
        var builder = new StringBuilder(entry.Message.Length + 40);
        builder.Append(entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(" [").Append(LevelName(entry.Level));
        if (entry.Area != LogArea.General) builder.Append(' ').Append(entry.Area);
        builder.Append("] ").Append(entry.Message);
        if (!string.IsNullOrEmpty(entry.StackTrace)) builder.AppendLine().Append(entry.StackTrace);
        return builder.ToString();
    }

    /// <summary>The level as it appears in a formatted line.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Log => "Log",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        LogLevel.Debug => "Debug",
        LogLevel.Verbose => "Verbose",
        _ => level.ToString(),
    };
}
