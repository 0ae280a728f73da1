using System.Runtime.CompilerServices;

namespace Tarnvale.Engine.Logging;

/// <summary>
/// The engine log. Process-wide by design, like a platform's debug log: every subsystem and every
/// script writes to it from any thread, and the sinks decide where the lines go. Lines carry a level and
/// the area they come from; <see cref="Threshold"/> decides which are written at all.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = [];
    private static Func<string, string>[] filters = [];
    private static volatile LogThreshold threshold = LogThreshold.Default;

    /// <summary>The minimum levels lines must reach to be written; Log, Warning and Error pass by default.</summary>
    public static LogThreshold Threshold
    {
        get => threshold;
        set => threshold = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a line of <paramref name="level"/> from <paramref name="area"/> would be written.</summary>
    public static bool IsEnabled(LogLevel level, LogArea area = LogArea.General) => level >= threshold.MinimumFor(area);

    /// <summary>Adds a sink; lines written from now on reach it.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks.Where(s => !ReferenceEquals(s, sink))];
    }

    /// <summary>
    /// Adds a filter that every message passes through before any sink sees it, so that secrets
    /// (tokens, signing strings) can be masked in one place.
    /// </summary>
    public static void AddFilter(Func<string, string> filter)
    {
        lock (gate) filters = [.. filters, filter];
    }

    /// <summary>
    /// Masks <paramref name="secret"/> (a token, key or signing string) as "***" in every line and stack
    /// trace from now on. Returns the filter, which <see cref="RemoveFilter"/> takes back.
    /// </summary>
    public static Func<string, string> AddSecret(string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        Func<string, string> mask = text => text.Replace(secret, "***", StringComparison.Ordinal);
        AddFilter(mask);
        return mask;
    }

    public static void RemoveFilter(Func<string, string> filter)
    {
        lock (gate) filters = [.. filters.Where(f => f != filter)];
    }

    /// <summary>
    /// <paramref name="text"/> as a sink would see it: through every filter, so a tool that shows text
    /// from elsewhere (a console printing a script's value) masks what the log masks. A failing filter withholds the text.
    /// </summary>
    public static string Mask(string text)
    {
        try
        {
            foreach (var filter in filters) text = filter(text);
            return text;
        }
        catch (Exception exception)
        {
            return $"(a log filter failed with {exception.GetType().Name}; the text was withheld)";
        }
    }

    public static void Info(string message) => Write(LogLevel.Log, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>A line of no particular area; an interpolated text is formatted only when the threshold lets it through.</summary>
    public static void Info([InterpolatedStringHandlerArgument] ref LogMessage<InfoLevel> message)
    {
        if (message.IsEnabled) Deliver(LogLevel.Log, LogArea.General, message.ToStringAndClear(), null);
    }

    /// <summary>A warning of no particular area; an interpolated text is formatted only when the threshold lets it through.</summary>
    public static void Warning([InterpolatedStringHandlerArgument] ref LogMessage<WarningLevel> message)
    {
        if (message.IsEnabled) Deliver(LogLevel.Warning, LogArea.General, message.ToStringAndClear(), null);
    }

    public static void Info(LogArea area, string message) => Write(LogLevel.Log, area, message, null);

    public static void Warning(LogArea area, string message) => Write(LogLevel.Warning, area, message, null);

    /// <summary>An error of <paramref name="area"/>: errors pass every threshold, so their text is built at once.</summary>
    public static void Error(LogArea area, string message) => Write(LogLevel.Error, area, message, null);

    /// <summary>A line of <paramref name="area"/> at the Log level; an interpolated text is formatted only when the threshold lets it through.</summary>
    public static void Info(LogArea area, [InterpolatedStringHandlerArgument("area")] ref LogMessage<InfoLevel> message)
    {
        if (message.IsEnabled) Deliver(LogLevel.Log, area, message.ToStringAndClear(), null);
    }

    /// <summary>A warning of <paramref name="area"/>; an interpolated text is formatted only when the threshold lets it through.</summary>
    public static void Warning(LogArea area, [InterpolatedStringHandlerArgument("area")] ref LogMessage<WarningLevel> message)
    {
        if (message.IsEnabled) Deliver(LogLevel.Warning, area, message.ToStringAndClear(), null);
    }

    /// <summary>A tracing line of <paramref name="area"/>; formatted only when the threshold lets Debug lines of the area through.</summary>
    public static void Debug(LogArea area, [InterpolatedStringHandlerArgument("area")] ref LogMessage<DebugLevel> message)
    {
        if (message.IsEnabled) Deliver(LogLevel.Debug, area, message.ToStringAndClear(), null);
    }

    /// <summary>A line finer than <see cref="Debug"/>; formatted only when the threshold lets Verbose lines of the area through.</summary>
    public static void Verbose(LogArea area, [InterpolatedStringHandlerArgument("area")] ref LogMessage<VerboseLevel> message)
    {
        if (message.IsEnabled) Deliver(LogLevel.Verbose, area, message.ToStringAndClear(), null);
    }

    /// <summary>Logs an exception at error level with its stack, prefixed by where it happened.</summary>
    public static void Exception(Exception exception, string? context = null) => Exception(LogArea.General, exception, context);

    /// <summary>Logs an exception of <paramref name="area"/> at error level with its stack, prefixed by where it happened.</summary>
    public static void Exception(LogArea area, Exception exception, string? context = null)
    {
        var message = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Error, area, message, exception.ToString());
    }

    public static void Write(LogLevel level, string message, string? stackTrace) => Write(level, LogArea.General, message, stackTrace);

    /// <summary>Writes a line of <paramref name="area"/> when the threshold lets it through.</summary>
    public static void Write(LogLevel level, LogArea area, string message, string? stackTrace)
    {
        if (IsEnabled(level, area)) Deliver(level, area, message, stackTrace);
    }

    private static void Deliver(LogLevel level, LogArea area, string message, string? stackTrace)
    {
        var currentFilters = filters;
        try
        {
            foreach (var filter in currentFilters)
            {
                message = filter(message);
                if (stackTrace is not null) stackTrace = filter(stackTrace);
            }
        }
        catch (Exception exception)
        {
            // The line may hold what the failed filter should have masked, so it is withheld.
            message = $"(a log filter failed with {exception.GetType().Name}; the line was withheld)";
            stackTrace = null;
        }

        var entry = new LogEntry(DateTime.Now, level, message, stackTrace, area);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // A failing sink (full disk, closed console) must never take the caller down.
            }
        }
    }
}
