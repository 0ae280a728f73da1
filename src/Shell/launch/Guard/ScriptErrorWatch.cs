using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Runtime;

namespace LuaFramework;

/// <summary>
/// Notices an uncaught script error while it is attached to the log: the engine logs every error a
/// script raises into a beat, a routine or a callback as an error naming <see cref="LuaScriptException"/>.
/// </summary>
internal sealed class ScriptErrorWatch : ILogSink, IDisposable
{
    private volatile string? firstError;

    public ScriptErrorWatch() => Log.AddSink(this);

    /// <summary>The first uncaught script error seen, or null.</summary>
    public string? FirstError => firstError;

    public void Write(in LogEntry entry)
    {
        if (firstError is null && entry.Level == LogLevel.Error && entry.Message.Contains(nameof(LuaScriptException), StringComparison.Ordinal))
            firstError = entry.Message;
    }

    public void Dispose() => Log.RemoveSink(this);
}
