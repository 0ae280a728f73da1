using LuaFramework;
using Tarnvale.Engine.Platform;
using Varavur;

namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>
/// Installs the desktop telemetry services: attribution events and crash reports to the collector
/// addresses in the settings, and the ping. Dispose it to put back the services that do nothing.
/// </summary>
public sealed class DesktopTelemetry : IDisposable
{
    private DesktopTelemetry(ApplicationInfo application, PingMode pingMode)
    {
        AppsFlyer = new CollectorAppsFlyerSdk(application.PersistentDataPath);
        Adjust = new CollectorAdjustSdk();
        CrashReporter = new DesktopCrashReporter(application);
        Ping = new DesktopPingPrimitive(pingMode, () => AppConst.SocketPort);
    }

    public CollectorAppsFlyerSdk AppsFlyer { get; }

    public CollectorAdjustSdk Adjust { get; }

    public DesktopCrashReporter CrashReporter { get; }

    public DesktopPingPrimitive Ping { get; }

    /// <summary>Creates the services and installs them in <see cref="TelemetryPlatform"/>.</summary>
    public static DesktopTelemetry Install(ApplicationInfo application, ShellProfile profile)
    {
        var telemetry = new DesktopTelemetry(application, DesktopPingPrimitive.ParseMode(profile.Settings.PingMode));
        TelemetryPlatform.AppsFlyer = telemetry.AppsFlyer;
        TelemetryPlatform.Adjust = telemetry.Adjust;
        TelemetryPlatform.CrashReporting = telemetry.CrashReporter;
        TelemetryPlatform.Ping = telemetry.Ping;
        return telemetry;
    }

    public void Dispose()
    {
        CrashReporter.Dispose();
        if (ReferenceEquals(TelemetryPlatform.CrashReporting, CrashReporter)) TelemetryPlatform.Reset();
    }
}
