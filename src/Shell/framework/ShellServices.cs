using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Varavur;
using Tarnvale.Engine.Hosting;

namespace LuaFramework;

/// <summary>
/// The platform services the shell calls, held by the running engine host: the bridge to the activity,
/// the outside SDKs, the telemetry services and the gateway socket's links. The platform layer fills
/// them at start-up; they go with the host, so nothing resets them by hand between runs or tests. The
/// class-wide names scripts and the shell use (<see cref="JavaBridge.Current"/>, <see cref="PlatformServices"/>,
/// <see cref="TelemetryPlatform"/>, <see cref="SocketClient.Records"/>) read and write this object.
/// </summary>
public sealed class ShellServices
{
    /// <summary>What a reader sees while no host runs: nothing installed, every default in place.</summary>
    private static readonly ShellServices Detached = new();

    private volatile IJavaBridge javaBridge = NoJavaBridge.Instance;
    private volatile IAppsFlyerSdk appsFlyer = NoTelemetryPlatform.Instance;
    private volatile IAdjustSdk adjust = NoTelemetryPlatform.Instance;
    private volatile ICrashReportingSdk crashReporting = NoTelemetryPlatform.Instance;
    private volatile IPingPrimitive ping = NoTelemetryPlatform.Instance;
    private volatile IGateConnectionRecords gateRecords = DetachedNetworkLinks.Instance;
    private volatile ILaunchControllerLink launch = DetachedNetworkLinks.Instance;

    /// <summary>The services of the running host; while none runs, a read-only set of defaults.</summary>
    public static ShellServices Current => EngineHost.HasCurrent ? Of(EngineHost.Current) : Detached;

    /// <summary>The services to install into: those of the running host.</summary>
    /// <exception cref="InvalidOperationException">No host is running, so there is nothing to install into.</exception>
    internal static ShellServices Installable => EngineHost.HasCurrent
        ? Of(EngineHost.Current)
        : throw new InvalidOperationException("No engine host is running: platform services are installed into a running host.");

    /// <summary>The services of <paramref name="host"/>, made on first use.</summary>
    public static ShellServices Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(static () => new ShellServices());
    }

    /// <summary>The bridge to the platform's activity; until one is installed every call fails naming the method.</summary>
    public IJavaBridge JavaBridge
    {
        get => javaBridge;
        set => javaBridge = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The native keyboard plugin, or null for none.</summary>
    public INativeKeyboardPlugin? Keyboard { get; set; }

    /// <summary>The Facebook SDK, or null.</summary>
    public IFacebookSdk? Facebook { get; set; }

    /// <summary>Google Play Games, or null.</summary>
    public IPlayGamesPlatform? PlayGames { get; set; }

    /// <summary>The engine's social platform (Game Center by default; Play Games once activated), or null.</summary>
    public ISocialPlatform? Social { get; set; }

    /// <summary>The customer-support service, or null.</summary>
    public ISupportService? Support { get; set; }

    /// <summary>The push-notification service, or null.</summary>
    public IPushService? Push { get; set; }

    public IAppsFlyerSdk AppsFlyer
    {
        get => appsFlyer;
        set => appsFlyer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAdjustSdk Adjust
    {
        get => adjust;
        set => adjust = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ICrashReportingSdk CrashReporting
    {
        get => crashReporting;
        set => crashReporting = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IPingPrimitive Ping
    {
        get => ping;
        set => ping = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The diagnostics records the gateway socket tells of connect milestones; null restores the default, which records nothing.</summary>
    [AllowNull]
    public IGateConnectionRecords GateRecords
    {
        get => gateRecords;
        set => gateRecords = value ?? DetachedNetworkLinks.Instance;
    }

    /// <summary>The launch controller the gateway socket asks about patches and the reload dialog; null restores the default.</summary>
    [AllowNull]
    public ILaunchControllerLink Launch
    {
        get => launch;
        set => launch = value ?? DetachedNetworkLinks.Instance;
    }

    /// <summary>Puts back the telemetry services that do nothing.</summary>
    public void ResetTelemetry()
    {
        appsFlyer = NoTelemetryPlatform.Instance;
        adjust = NoTelemetryPlatform.Instance;
        crashReporting = NoTelemetryPlatform.Instance;
        ping = NoTelemetryPlatform.Instance;
    }
}
