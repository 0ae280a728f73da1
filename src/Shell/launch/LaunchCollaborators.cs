using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Varavur;

namespace LuaFramework;

/// <summary>
/// The calls the launch makes into other subsystems (platform SDK, expansion file and permission,
/// developer mode, fonts, hot update, telemetry), gathered in one place so that the launch steps
/// read as the sequence they are.
/// </summary>
internal static class LaunchCollaborators
{
    /// <summary>
    /// The device's system language code, e.g. "de-AT", from the platform SDK; the engine's when no
    /// SDK runs yet or its activity cannot say, so a missing bridge method costs the launch only its language guess.
    /// </summary>
    public static string SystemLanguage()
    {
        if (SdkLoader.Instance is not { } sdk) return EngineHost.Current.Application.SystemLanguageCode;
        try
        {
            return sdk.getSystemLanguage();
        }
        catch (JavaBridgeException exception)
        {
            Log.Warning("getSystemLanguage: the platform SDK could not answer (" + exception.Message + "); the launch uses the system culture");
            return EngineHost.Current.Application.SystemLanguageCode;
        }
    }

    public static void DetectNotchScreen() => SdkLoader.Instance?.detectNotchScreen();

    /// <summary>Opens the app's system settings page; when it cannot open, the launch still checks the expansion file again.</summary>
    public static void EnterAppDetailSetting()
    {
        if (SdkLoader.Instance is not { } sdk)
        {
            Log.Warning("enterAppDetailSetting: no platform SDK is running, so the app's settings page cannot open");
            return;
        }

        try
        {
            sdk.enterAppDetailSetting();
        }
        catch (JavaBridgeException exception)
        {
            Log.Warning("enterAppDetailSetting: the app's settings page cannot open (" + exception.Message + ")");
        }
    }

    public static bool CheckObbFile() => AndroidPlugins.checkObbFile();

    public static bool CheckPermissions() => MyPermissionCheck.CheckPermissions();

    public static void RequestPermission(Action<int> answer) => MyPermissionCheck.RequestPermission(answer);

    public static void ShowPermissionIntroduceDialog(string title, string content, string confirmButton) =>
        AndroidPlugins.showPersimissionIntroduceDialog(title, content, confirmButton);

    public static void ShowObbCheckErrorDialog(string url, string title, string content, string confirmButton) =>
        AndroidPlugins.showObbCheckErrorDialog(url, title, content, confirmButton);

    public static void InitFonts() => FontManager.Instance.Init();

    public static bool IsDisableHotFix() => DevelopModeController.isDisableHotFix();

    public static bool IsDevelopMode() => DevelopModeController.isDevelopMode();

    public static void SetServerVersion(string text) => DevelopModeController.setServerVersion(text);

    public static void UpdateAppInfo(string version) => DevelopModeController.updateAppInfo(version);

    /// <summary>
    /// Asks for the advertising identifier; the answer is (id, tracking enabled, error text). Desktop
    /// platforms have no advertising identifier, so tracking is off.
    /// </summary>
    public static void RequestAdvertisingIdentifier(Action<string, bool, string> answer) =>
        answer("", false, "no advertising identifier on this platform");

    /// <summary>
    /// The gateway connection reports to the launch controller, and its milestones go to the
    /// diagnostics unless something else already takes them.
    /// </summary>
    public static void ConnectGateway(GameManager owner)
    {
        SocketClient.Launch = owner;
        if (SocketClient.Records is DetachedNetworkLinks) SocketClient.Records = GateConnectionRecords.Instance;
    }

    /// <summary>Creates the hot-update driver owned by <paramref name="owner"/>; its milestones go to the diagnostics.</summary>
    public static Upgrade CreateUpgrade(GameManager owner)
    {
        var upgrade = new Upgrade(owner) { Records = PatchRecords.Instance };
        if (owner.BootGuard is { } guard)
        {
            upgrade.IsBadVersion = guard.IsBad;
            upgrade.UpdateApplied = guard.UpdateApplied;
        }

        return upgrade;
    }

    /// <summary>The boot guard over the data directory, judging a boot healthy after the profile's healthy time.</summary>
    public static BootGuard CreateBootGuard() =>
        new(EngineHost.Current.Application.PersistentDataPath, Util.DataPath, EngineHost.Current.Application.Version, ContentSafetySettings.HealthyTime);

    public static void ConfigureCrashReporter(string channel, string version)
    {
        BuglyController.updateConfig(channel, version);
        BuglyController.init();
    }

    public static void CheckVersionSuccessed(string baseUrl, string url) => LogRecord.CheckVersionSuccessed(baseUrl, url);

    public static void CheckVersionFailed(string baseUrl, string url) => LogRecord.CheckVersionFailed(baseUrl, url);

    public static void GateConnectFailed() => LogRecord.GateConnectFailed();

    /// <summary>Hands the update plan's milestones to the diagnostics records.</summary>
    private sealed class PatchRecords : IPatchRecords
    {
        public static PatchRecords Instance { get; } = new();

        public void PatchSuc(string version, DateTime startTime, long totalSize) => LogRecord.PatchSuc(version, startTime, totalSize);

        public void PatchFail(string version, DateTime startTime, long totalSize, long haveDownloadSize) =>
            LogRecord.PatchFail(version, startTime, totalSize, haveDownloadSize);
    }
}
