namespace Tarnvale.Platform.Desktop.Telemetry;

/// <summary>The settings keys of the desktop telemetry services.</summary>
public static class CollectorSettings
{
    /// <summary>Where attribution events go (the dev server's "/telemetry/attribution" in the local profile).</summary>
    public const string AttributionCollectorUrl = "AttributionCollectorUrl";

    /// <summary>Where crash reports go (the dev server's "/telemetry/crash" in the local profile).</summary>
    public const string CrashCollectorUrl = "CrashCollectorUrl";

    /// <summary>How the latency indicator measures: "auto" (ICMP where permitted, else TCP), "icmp" or "tcp".</summary>
    public const string PingMode = "PingMode";
}
