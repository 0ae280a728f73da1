namespace Tarnvale.Engine.Logging;

/// <summary>One line of the engine log, as every sink receives it.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message, string? StackTrace, LogArea Area = LogArea.General);
