namespace Varavur;

/// <summary>The crash and exception reporting service's SDK, as <see cref="BuglyController"/> uses it.</summary>
public interface ICrashReportingSdk
{
    void ConfigDebugMode(bool enable);

    void InitWithAppId(string appId);

    /// <summary>Starts catching unhandled exceptions and script errors.</summary>
    void EnableExceptionHandler();

    /// <summary>Stops catching them.</summary>
    void DisableExceptionHandler();

    /// <summary>Sets the defaults every report carries.</summary>
    void ConfigDefault(string channel, string version, string user, long delay);

    void SetUserId(string userId);
}
