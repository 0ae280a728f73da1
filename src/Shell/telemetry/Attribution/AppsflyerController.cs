using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>The scripts' attribution events; every operation ends in one AppsFlyer event.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class AppsflyerController
{
    /// <summary>The SDK's id of this install.</summary>
    public static string getAppsFlyerId() => TelemetryPlatform.AppsFlyer.GetAppsFlyerId();

    /// <summary>Sends <paramref name="eventName"/> with one parameter.</summary>
    public static void addCustomEvent(string eventName, string key, string value)
    {
        Log.Info(LogArea.Telemetry, "appsflyer addCustomEvent!");
        Log.Info(LogArea.Telemetry, $"eventName = {eventName}");
        Log.Info(LogArea.Telemetry, $"key = {key}");
        Log.Info(LogArea.Telemetry, $"value = {value}");
        TelemetryPlatform.AppsFlyer.SendEvent(eventName, new Dictionary<string, string> { [key] = value });
    }

    /// <summary>
    /// Sends <paramref name="eventName"/> with the pairs of <paramref name="content"/>: comma-separated
    /// items, key then value ("a,1,b,2").
    /// </summary>
    /// <exception cref="ArgumentException">An odd number of items, or a key given twice; nothing is sent.</exception>
    public static void addCustomEvents(string eventName, string content)
    {
        Log.Info(LogArea.Telemetry, "appsflyer addCustomEvents!");
        Log.Info(LogArea.Telemetry, $"eventName = {eventName}");
        Log.Info(LogArea.Telemetry, $"content = {content}");
        var items = (content ?? "").Split(',');
        if (items.Length % 2 != 0)
            throw new ArgumentException($"addCustomEvents(\"{eventName}\"): the content has {items.Length} comma-separated items; it needs key,value pairs (an even number). Nothing was sent.", nameof(content));
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < items.Length; i += 2) AddPair(eventName, values, items[i], items[i + 1]);
        TelemetryPlatform.AppsFlyer.SendEvent(eventName, values);
    }

    /// <summary>Sends <paramref name="eventName"/> with each key paired with the value at the same position.</summary>
    /// <exception cref="ArgumentException">The arrays differ in length, or a key is given twice; nothing is sent.</exception>
    public static void addEvent(string eventName, string[] key, string[] value)
    {
        Log.Info(LogArea.Telemetry, "appsflyer addEvent!");
        Log.Info(LogArea.Telemetry, $"eventName = {eventName}");
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (key.Length != value.Length)
            throw new ArgumentException($"addEvent(\"{eventName}\"): {key.Length} keys but {value.Length} values; give one value per key. Nothing was sent.", nameof(value));
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < key.Length; i++) AddPair(eventName, values, key[i], value[i]);
        TelemetryPlatform.AppsFlyer.SendEvent(eventName, values);
    }

    public static void addPurchaseEvent(string itemId, float revenue, int quantity, string currency)
    {
        Log.Info(LogArea.Telemetry, "appsflyer addPurchaseEvent!");
        addEvent("af_purchase", ["af_content_id", "af_currency", "af_revenue", "af_quantity"], [itemId, currency, AttributionText.Of(revenue), AttributionText.Of(quantity)]);
    }

    public static void tutorialCompletion() => addEvent("af_tutorial_completion", ["af_success"], ["1"]);

    public static void roleLevelAchieved(int level) => addEvent("af_level_achieved", ["af_level"], [AttributionText.Of(level)]);

    public static void getHero(int star, int num) => addEvent("get_hero", ["star", "num"], [AttributionText.Of(star), AttributionText.Of(num)]);

    public static void achievePubTask(int level, int times) => addEvent("achieve_pub_task", ["level", "times"], [AttributionText.Of(level), AttributionText.Of(times)]);

    public static void gainMonthCard(int type) => addEvent("gain_month_card", ["type"], [AttributionText.Of(type)]);

    private static void AddPair(string eventName, Dictionary<string, string> values, string key, string value)
    {
        if (!values.TryAdd(key, value))
            throw new ArgumentException($"AppsFlyer event \"{eventName}\": the key \"{key}\" is given twice; each key may appear once. Nothing was sent.", nameof(key));
        Log.Info(LogArea.Telemetry, $"key = {key}, value = {value}");
    }
}
