using LuaFramework;

namespace Varavur;

/// <summary>
/// The outside services the telemetry wrappers call: those of the running host
/// (<see cref="ShellServices"/>). The platform layer installs its own at start-up, the way it installs
/// the Java bridge; until then events go nowhere and pings never answer. Setting one needs a running host.
/// </summary>
public static class TelemetryPlatform
{
    public static IAppsFlyerSdk AppsFlyer
    {
        get => ShellServices.Current.AppsFlyer;
        set => ShellServices.Installable.AppsFlyer = value;
    }

    public static IAdjustSdk Adjust
    {
        get => ShellServices.Current.Adjust;
        set => ShellServices.Installable.Adjust = value;
    }

    public static ICrashReportingSdk CrashReporting
    {
        get => ShellServices.Current.CrashReporting;
        set => ShellServices.Installable.CrashReporting = value;
    }

    public static IPingPrimitive Ping
    {
        get => ShellServices.Current.Ping;
        set => ShellServices.Installable.Ping = value;
    }

    /// <summary>Puts back the services that do nothing (a platform layer shutting down); without a running host there is nothing to reset.</summary>
    public static void Reset()
    {
        if (Tarnvale.Engine.Hosting.EngineHost.HasCurrent) ShellServices.Current.ResetTelemetry();
    }
}
