using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>Starts the install-attribution service and sends the shell's own events through it.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class MyAppsflyerSDK
{
    /// <summary>Initialises the SDK with the developer key and app id from the settings and starts it.</summary>
    public static void init()
    {
        TelemetryPlatform.AppsFlyer.InitSDK(AppConst.Profile.Settings.AppsFlyerDevKey, AppConst.Profile.Settings.AppsFlyerAppId);
        TelemetryPlatform.AppsFlyer.StartSDK();
        Log.Info(LogArea.Telemetry, "appsflyer startSDK!");
    }

    /// <summary>Sends <paramref name="logEventName"/> with the one parameter "value".</summary>
    public static void logAppEvent(string logEventName, float valueToSum)
    {
        var value = AttributionText.Of(valueToSum);
        Log.Info(LogArea.Telemetry, $"appsflyer logAppEvent logEventName = {logEventName}, valueToSum = {value}");
        TelemetryPlatform.AppsFlyer.SendEvent(logEventName, new Dictionary<string, string> { ["value"] = value });
    }

    /// <summary>Sends the revenue event "af_revenue".</summary>
    public static void logPurchase(float logPurchase, string currency, string productKey)
    {
        var amount = AttributionText.Of(logPurchase);
        Log.Info(LogArea.Telemetry, $"appsflyer logPurchase logPurchase = {amount}, currency = {currency}, productKey = {productKey}");
        TelemetryPlatform.AppsFlyer.SendEvent("af_revenue", new Dictionary<string, string>
        {
            ["af_content_id"] = productKey,
            ["af_content_type"] = "",
            ["af_revenue"] = amount,
            ["af_currency"] = currency,
        });
    }
}
