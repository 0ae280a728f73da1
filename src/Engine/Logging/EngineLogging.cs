namespace Tarnvale.Engine.Logging;

/// <summary>
/// The standard set of sinks of a running app: the console, a rolling "Logs/player.log" in the
/// persistent data directory, an in-memory <see cref="LogRing"/> for the in-game viewer, and, when
/// asked (the <c>--log-file FILE</c> option), one more rolling file. Disposing it removes and closes them.
/// </summary>
public sealed class EngineLogging : IDisposable
{
    /// <summary>The persistent log's path below the persistent data directory.</summary>
    public static readonly string PersistentLogName = Path.Combine("Logs", "player.log");

    private readonly List<ILogSink> installed = [];

    private EngineLogging(LogRing ring) => Ring = ring;

    /// <summary>The in-memory ring of recent lines.</summary>
    public LogRing Ring { get; }

    /// <summary>The rolling log in the persistent data directory, when one was asked for.</summary>
    public RollingFileLogSink? PersistentLog { get; private set; }

    /// <summary>The extra log file, when one was asked for.</summary>
    public RollingFileLogSink? LogFile { get; private set; }

    /// <summary>Adds the sinks to <see cref="Log"/>.</summary>
    /// <param name="persistentDataPath">Where "Logs/player.log" goes; null for none.</param>
    /// <param name="logFile">An extra log file (for example from <c>--log-file</c>); null for none.</param>
    /// <param name="console">Whether lines go to the console too.</param>
    /// <param name="ringCapacity">Lines the in-memory ring keeps.</param>
    public static EngineLogging Install(string? persistentDataPath, string? logFile = null, bool console = true, int ringCapacity = 1000)
    {
        var logging = new EngineLogging(new LogRing(ringCapacity));
        logging.Add(logging.Ring);
        if (console) logging.Add(new ConsoleLogSink());
        if (persistentDataPath is not null)
        {
            logging.PersistentLog = new RollingFileLogSink(Path.Combine(persistentDataPath, PersistentLogName));
            logging.Add(logging.PersistentLog);
        }

        if (logFile is not null)
        {
            logging.LogFile = new RollingFileLogSink(logFile);
            logging.Add(logging.LogFile);
        }

        return logging;
    }

    public void Dispose()
    {
        foreach (var sink in installed)
        {
            Log.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }

        installed.Clear();
    }

    private void Add(ILogSink sink)
    {
        installed.Add(sink);
        Log.AddSink(sink);
    }
}
