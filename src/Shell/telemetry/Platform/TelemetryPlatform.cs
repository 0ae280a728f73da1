namespace Varavur;

/// <summary>
/// The outside services the telemetry wrappers call. The platform layer installs its own at start-up,
/// the way it installs the Java bridge; until then events go nowhere and pings never answer.
/// </summary>
public static class TelemetryPlatform
{
    private static IAppsFlyerSdk appsFlyer = NoTelemetryPlatform.Instance;
    private static IAdjustSdk adjust = NoTelemetryPlatform.Instance;
    private static ICrashReportingSdk crashReporting = NoTelemetryPlatform.Instance;
    private static IPingPrimitive ping = NoTelemetryPlatform.Instance;

    public static IAppsFlyerSdk AppsFlyer
    {
        get => appsFlyer;
        set => appsFlyer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAdjustSdk Adjust
    {
        get => adjust;
        set => adjust = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ICrashReportingSdk CrashReporting
    {
        get => crashReporting;
        set => crashReporting = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IPingPrimitive Ping
    {
        get => ping;
        set => ping = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Puts back the services that do nothing (tests, a host shutting down).</summary>
    public static void Reset()
    {
        appsFlyer = NoTelemetryPlatform.Instance;
        adjust = NoTelemetryPlatform.Instance;
        crashReporting = NoTelemetryPlatform.Instance;
        ping = NoTelemetryPlatform.Instance;
    }
}
