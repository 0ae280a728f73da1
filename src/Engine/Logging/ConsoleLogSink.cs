namespace Tarnvale.Engine.Logging;

/// <summary>Writes log lines to the console: log lines to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly TextWriter output;
    private readonly TextWriter errors;

    /// <summary>Writes to the process's console streams.</summary>
    public ConsoleLogSink()
        : this(Console.Out, Console.Error)
    {
    }

    /// <summary>Writes to the given writers (tests, redirected hosts).</summary>
    public ConsoleLogSink(TextWriter output, TextWriter errors)
    {
        this.output = output;
        this.errors = errors;
    }

    /// <summary>The lowest level written; lower ones are skipped.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Log;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var line = LogFormatter.Format(entry);
        lock (gate) (entry.Level == LogLevel.Log ? output : errors).WriteLine(line);
    }
}
