using System.Diagnostics.CodeAnalysis;
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>Starts crash and exception reporting and sets what every report carries.</summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class BuglyController
{
    /// <summary>The suffix developer mode adds to the reported version, so test builds never mix with players'.</summary>
    public const string DevelopVersionSuffix = "-dev";

    /// <summary>Initialises the SDK with the app id from the settings and starts catching exceptions.</summary>
    public static void init()
    {
        Log.Info(LogArea.Telemetry, "bugly init!");
        TelemetryPlatform.CrashReporting.ConfigDebugMode(false);
        TelemetryPlatform.CrashReporting.InitWithAppId(AppConst.Profile.Settings.BuglyAppId);
        TelemetryPlatform.CrashReporting.EnableExceptionHandler();
    }

    /// <summary>Sets the channel and version of every report; developer mode marks the version "-dev".</summary>
    public static void updateConfig(string channel, string version)
    {
        Log.Info(LogArea.Telemetry, $"bugly updateConfig channel = {channel}, version = {version}");
        if (LaunchLink.IsDevelopMode()) version += DevelopVersionSuffix;
        TelemetryPlatform.CrashReporting.ConfigDefault(channel, version, "Unknown", 0);
    }

    public static void setUserId(string userId)
    {
        Log.Info(LogArea.Telemetry, $"bugly setUserId = {userId}");
        TelemetryPlatform.CrashReporting.SetUserId(userId);
    }

    /// <summary>Stops catching exceptions.</summary>
    public static void release() => TelemetryPlatform.CrashReporting.DisableExceptionHandler();
}
