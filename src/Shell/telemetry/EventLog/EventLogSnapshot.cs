using System.Globalization;
using System.Text.Json.Nodes;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Varavur;

/// <summary>The device and player facts every event carries, read afresh for each event.</summary>
public static class EventLogSnapshot
{
    /// <summary>"device_info", members in the service's order.</summary>
    public static JsonObject DeviceInfo()
    {
        var app = EngineHost.Current.Application;
        var settings = EngineHost.Current.Settings;
        return new JsonObject
        {
            ["idfv"] = "",
            ["sm_id"] = "",
            ["imei"] = app.DeviceUniqueIdentifier,
            ["appsflyer_id"] = AppsflyerController.getAppsFlyerId(),
            ["device_token"] = settings.GetString("firebase_token"),
            ["mac_address"] = "",
            ["device_model"] = app.DeviceModel,
            ["device_name"] = app.DeviceName,
            ["os_version"] = app.OperatingSystem,
            ["language"] = settings.GetString("Language"),
            ["network_type"] = app.InternetReachability.ToString(),
            ["app_version"] = app.Version,
            ["ip"] = "",
            ["oaid"] = "",
        };
    }

    /// <summary>"user_info", members in the service's order; "session_id" is the user id followed by the milliseconds.</summary>
    public static JsonObject UserInfo(string? userName, long unixMilliseconds)
    {
        var settings = EngineHost.Current.Settings;
        var userId = settings.GetString("user_uid");
        return new JsonObject
        {
            ["bundle_id"] = BundleId(),
            ["sub_package"] = "",
            ["server_id"] = settings.GetString("user_sid"),
            ["user_id"] = userId,
            ["session_id"] = userId + unixMilliseconds.ToString(CultureInfo.InvariantCulture),
            ["user_name"] = userName ?? "",
            ["account"] = settings.GetString("account"),
            ["lv"] = settings.GetString("user_lv"),
            ["vip"] = settings.GetString("user_viplv"),
            ["platform"] = "ANDROID",
        };
    }

    /// <summary>The package id from the settings profile ("BundleId"), else the app's own identifier.</summary>
    private static string BundleId()
    {
        var configured = AppConst.Profile.Settings.BundleId;
        return configured.Length > 0 ? configured : EngineHost.Current.Application.Identifier;
    }
}
