using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// The calls the launch makes into other subsystems (platform SDK, expansion file and permission,
/// developer mode, fonts, hot update, telemetry), gathered in one place so that the launch reads
/// the same whichever of them a build carries.
/// </summary>
internal static class LaunchCollaborators
{
    /// <summary>The device's system language code, e.g. "de-AT".</summary>
    public static string SystemLanguage() => EngineHost.Current.Application.SystemLanguageCode;

    public static void DetectNotchScreen()
    {
    }

    public static void EnterAppDetailSetting() => Log.Info("enterAppDetailSetting: this platform has no app settings page");

    /// <summary>Whether the expansion file is present and usable.</summary>
    public static bool CheckObbFile() => true;

    public static bool CheckPermissions() => true;

    public static void RequestPermission(Action<int> answer) => answer(0);

    public static void ShowPermissionIntroduceDialog(string title, string content, string confirmButton) =>
        Log.Warning($"permission introduction: {title}: {content} [{confirmButton}]");

    public static void ShowObbCheckErrorDialog(string url, string title, string content, string confirmButton) =>
        Log.Error($"{title} {content} [{confirmButton}: {url}]");

    public static void InitFonts()
    {
    }

    public static bool IsDisableHotFix() => false;

    public static bool IsDevelopMode() => false;

    public static void SetServerVersion(string text)
    {
    }

    /// <summary>Asks for the advertising identifier; the answer is (id, tracking enabled, error text).</summary>
    public static void RequestAdvertisingIdentifier(Action<string, bool, string> answer) =>
        answer("", false, "no advertising identifier on this platform");

    /// <summary>Creates the hot-update driver owned by <paramref name="owner"/>.</summary>
    public static object? CreateUpgrade(GameManager owner) => null;

    /// <summary>Starts the hot update; it ends in the server version check, a soft restart or a dialog.</summary>
    public static void StartHotUpdate(GameManager owner) => owner.CheckServerVersion();

    /// <summary>The player confirmed the download size: run the update steps.</summary>
    public static void StartUpdateDownload(GameManager owner) => owner.CheckServerVersion();

    public static void NotifyUnzipOver(GameManager owner)
    {
    }

    public static void ConfigureCrashReporter(string channel, string version)
    {
    }

    public static void CheckVersionSuccessed(string baseUrl, string url)
    {
    }

    public static void CheckVersionFailed(string baseUrl, string url)
    {
    }

    public static void GateConnectFailed(GameManager owner)
    {
        if (owner.NetworkManagerOrNull is { } network) network.Socket.Records.GateConnectFailed();
    }
}
