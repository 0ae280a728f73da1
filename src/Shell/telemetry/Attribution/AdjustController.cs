using System.Diagnostics.CodeAnalysis;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>Starts the Adjust service and tracks events and revenue through it.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class AdjustController
{
    /// <summary>Starts Adjust with the app token from the settings, in production, logging verbosely.</summary>
    public static void Init()
    {
        var config = new AdjustConfig(AppConst.Profile.Settings.AdjustAppToken, AdjustEnvironment.Production)
        {
            LogLevel = AdjustLogLevel.Verbose,
            EventSuccessDelegate = _ => Log.Info(LogArea.Telemetry, "Event tracked successfully!"),
            EventFailureDelegate = failure =>
            {
                Log.Info(LogArea.Telemetry, "Event tracking failed!");
                if (!string.IsNullOrEmpty(failure.Message)) Log.Info(LogArea.Telemetry, $"Message: {failure.Message}");
            },
            ReceiverObjectName = "Adjust",
        };
        TelemetryPlatform.Adjust.Start(config);
    }

    /// <summary>Tracks the event whose token is <paramref name="eventName"/>, with a callback parameter when both key and value are given.</summary>
    public static void AddCustomEvent(string eventName, string key, string value)
    {
        var adjustEvent = new AdjustEvent(eventName);
        if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(value)) adjustEvent.AddCallbackParameter(key, value);
        TelemetryPlatform.Adjust.TrackEvent(adjustEvent);
    }

    /// <summary>Kept for scripts written against it; tracks nothing (use <see cref="AddCustomEvent"/>).</summary>
    public static void addCustomEvent(string eventName, string key, string value)
    {
    }

    /// <summary>Tracks the revenue event (its token is a setting) with the amount in <paramref name="currency"/>.</summary>
    public static void logPurchase(float logPurchase, string currency)
    {
        var adjustEvent = new AdjustEvent(AppConst.Profile.Settings.AdjustRevenueEventToken);
        adjustEvent.SetRevenue(logPurchase, currency);
        TelemetryPlatform.Adjust.TrackEvent(adjustEvent);
    }
}
