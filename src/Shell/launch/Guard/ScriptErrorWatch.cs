using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Runtime;

namespace LuaFramework;

/// <summary>
/// Notices an uncaught script error while it is attached to the log: the engine logs an error a script
/// raises into a routine or a callback as an error naming <see cref="LuaScriptException"/>, and the Lua
/// state logs a failed beat listener with <see cref="LuaState.ListenerFailedText"/>.
/// </summary>
internal sealed class ScriptErrorWatch : ILogSink, IDisposable
{
    private volatile string? firstError;

    public ScriptErrorWatch() => Log.AddSink(this);

    /// <summary>The first uncaught script error seen, or null.</summary>
    public string? FirstError => firstError;

    public void Write(in LogEntry entry)
    {
        if (firstError is null && entry.Level == LogLevel.Error && IsScriptError(entry.Message)) firstError = entry.Message;
    }

    /// <summary>True for the error lines an uncaught script error leaves in the log.</summary>
    public static bool IsScriptError(string message) =>
        message.Contains(nameof(LuaScriptException), StringComparison.Ordinal) || message.Contains(LuaState.ListenerFailedText, StringComparison.Ordinal);

    public void Dispose() => Log.RemoveSink(this);
}
