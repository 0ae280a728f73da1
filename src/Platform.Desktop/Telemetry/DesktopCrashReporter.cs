using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;
using Varavur;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// The desktop crash and exception reporter. While its handler is on, it turns unhandled exceptions,
/// unobserved task failures and every exception the engine or the scripts log (an error line with a
/// stack) into a report: version, channel, user, stack and the last log lines, written at once into
/// the persistent data directory. Reports from earlier runs are uploaded when the SDK is initialised.
/// </summary>
public sealed class DesktopCrashReporter : ICrashReportingSdk, IDisposable
{
    /// <summary>The log lines a report carries.</summary>
    public const int LogLinesKept = 100;

    /// <summary>Reports one run writes at most, so an error repeated every frame cannot fill the disk.</summary>
    public const int MaximumReportsPerRun = 20;

    private readonly ApplicationInfo application;
    private readonly LogRing recentLines = new(LogLinesKept);
    private readonly ExceptionLogWatcher watcher;
    private readonly HashSet<string> reportedThisRun = [];
    private readonly object gate = new();
    private string appId = "";
    private string channel = "";
    private string version;
    private string user = "Unknown";
    private bool handlerEnabled;
    private int written;

    public DesktopCrashReporter(ApplicationInfo application)
    {
        this.application = application;
        version = application.Version;
        Store = new CrashReportStore(application.PersistentDataPath);
        watcher = new ExceptionLogWatcher(this);
        Log.AddSink(recentLines);
    }

    public CrashReportStore Store { get; }

    /// <summary>The upload of the reports that waited at initialisation, once it started.</summary>
    public CrashReportUploader? Upload { get; private set; }

    /// <summary>Debug mode only adds local log lines; reports are written either way.</summary>
    public bool DebugMode { get; private set; }

    public void ConfigDebugMode(bool enable) => DebugMode = enable;

    /// <summary>Takes the app id and uploads the reports earlier runs left.</summary>
    public void InitWithAppId(string appId)
    {
        if (string.IsNullOrEmpty(appId)) Log.Warning($"crash reporter: no app id is set (\"{AttributionSettings.BuglyAppId}\" in the settings profile).");
        this.appId = appId ?? "";
        if (Upload is { IsFinished: false }) return;
        Upload = new CrashReportUploader(Store);
        Upload.Start();
    }

    public void EnableExceptionHandler()
    {
        if (handlerEnabled) return;
        handlerEnabled = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        Log.AddSink(watcher);
    }

    public void DisableExceptionHandler()
    {
        if (!handlerEnabled) return;
        handlerEnabled = false;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        Log.RemoveSink(watcher);
    }

    public void ConfigDefault(string channel, string version, string user, long delay)
    {
        lock (gate)
        {
            this.channel = channel ?? "";
            this.version = version ?? "";
            this.user = user ?? "";
        }
    }

    public void SetUserId(string userId)
    {
        lock (gate) user = userId ?? "";
    }

    public void Dispose()
    {
        DisableExceptionHandler();
        Log.RemoveSink(recentLines);
    }

    /// <summary>Writes a report now; returns its file, or null when it repeats one of this run or the run's limit is reached.</summary>
    public string? Report(string kind, string exceptionType, string message, string stack)
    {
        CrashReport report;
        lock (gate)
        {
            if (written >= MaximumReportsPerRun || !reportedThisRun.Add(exceptionType + "\n" + message + "\n" + stack)) return null;
            written++;
            var now = DateTimeOffset.UtcNow;
            report = new CrashReport
            {
                Id = CrashReportStore.NewId(now),
                Time = now,
                Kind = kind,
                Exception = exceptionType,
                Message = message,
                Stack = stack,
                Version = version,
                Channel = channel,
                User = user,
                AppId = appId,
                DeviceModel = application.DeviceModel,
                OperatingSystem = application.OperatingSystem,
                Log = [.. recentLines.Snapshot().Select(e => LogFormatter.Format(e))],
            };
        }

        return Store.Write(report);
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs args) =>
        ReportException("unhandled", args.ExceptionObject as Exception);

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs args) =>
        ReportException("unobserved_task", args.Exception);

    /// <summary>
    /// Logs the exception, which writes the report through the watcher: the line passes the log's
    /// filters first, so a secret in a message never reaches the disk.
    /// </summary>
    private void ReportException(string kind, Exception? exception)
    {
        if (exception is null) return;
        ExceptionLogWatcher.KindOverride = kind;
        try
        {
            Log.Exception(exception, kind == "unhandled" ? "unhandled exception" : "unobserved task exception");
        }
        finally
        {
            ExceptionLogWatcher.KindOverride = null;
        }
    }

    /// <summary>Watches the log for exceptions the engine and the scripts caught and logged.</summary>
    private sealed class ExceptionLogWatcher(DesktopCrashReporter reporter) : ILogSink
    {
        [ThreadStatic]
        private static bool writing;

        /// <summary>The kind of the report the current thread is logging, when not a caught exception.</summary>
        [ThreadStatic]
        internal static string? KindOverride;

        public void Write(in LogEntry entry)
        {
            if (writing || entry.Level != LogLevel.Error || string.IsNullOrEmpty(entry.StackTrace)) return;
            writing = true;
            try
            {
                reporter.Report(KindOverride ?? "exception", ExceptionType(entry.Message), entry.Message, entry.StackTrace);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                // Still inside the log's write: a log line here would come back to this sink.
                Console.Error.WriteLine($"crash reporter: the report could not be written ({failure.Message})");
            }
            finally
            {
                writing = false;
            }
        }

        /// <summary>The exception's type from a logged line ("context: Type: message"), else "Error".</summary>
        private static string ExceptionType(string message)
        {
            foreach (var part in message.Split(": "))
            {
                if (part.Length > 0 && !part.Contains(' ') && (part.EndsWith("Exception", StringComparison.Ordinal) || part.EndsWith("Error", StringComparison.Ordinal))) return part;
            }

            return "Error";
        }
    }
}
