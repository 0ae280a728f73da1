namespace Tarnvale.Engine.Logging;

/// <summary>A destination for log lines (console, rolling file, in-memory ring). Called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
