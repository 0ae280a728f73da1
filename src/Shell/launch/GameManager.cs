using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// The launch controller, added last to the host object. From its creation it drives the app to
/// the point where the scripts take over: language, expansion file, launch screen, script boot,
/// network, app version, cover install, hot update, server version, and finally
/// <see cref="GetIsAllPreWorkOk"/>. The steps live in the partial files beside this one; this file
/// holds the state and the engine callbacks.
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public partial class GameManager : Manager
{
    /// <summary>Time-out in seconds of the version requests; the server notice waits twice as long.</summary>
    public static int RequestTimeout = 4;

    /// <summary>Set when the launch has finished (<c>OnInitialize</c>).</summary>
    public static bool initialize;

    /// <summary>Kept for scripts; the shell never changes it.</summary>
    public static bool isSdkLogin;

    /// <summary>-1: no app package upgrade pending. Reset when the controller is created.</summary>
    public static int needUpgradePackage = -1;

    /// <summary>Reset to true when the controller is created; scripts may clear it, the platform login reads it.</summary>
    public static bool isServerVersionEqual = true;

    /// <summary>Set by the hot update when it found versions to apply; cleared by the soft restart.</summary>
    public static bool isUpdatePatch;

    /// <summary>Local time when the launch screen was set up.</summary>
    public static DateTime gameStartTime;

    /// <summary>The game language chosen at creation, e.g. "us".</summary>
    [LuaHide] public string m_configedLanguage = "";

    /// <summary>The content server base URL in use; may switch to the backup CDN after failures.</summary>
    public string updateUrl = "";

    /// <summary>Override of <see cref="updateUrl"/> read from a device file.</summary>
    public string hackUpdateUrl = "";

    /// <summary>The app's store page, from the published app version.</summary>
    [LuaHide] public string storeUrl = "";

    /// <summary>The status line of the launch screen.</summary>
    public UIText? m_txtProgress;

    /// <summary>The percentage label of the launch screen.</summary>
    public UIText? m_txtPercentProgress;

    /// <summary>The progress bar, 0 to 1.</summary>
    public UISlider? m_progressSlider;

    /// <summary>The progress bar's own picture.</summary>
    public UIImage? m_progressSliderImg;

    /// <summary>True while the progress bar advances on its own.</summary>
    public bool m_isCheckingVersion = true;

    [LuaHide] public SceneObject? m_progressSliderBg;
    [LuaHide] public SceneObject? loading;
    [LuaHide] public SceneObject? dialog;
    [LuaHide] public SceneObject? googleRoot;
    [LuaHide] public SceneObject? zelRoot;

    /// <summary>The launch is complete and the scripts may proceed.</summary>
    [LuaHide] public bool m_isAllPreWorkOk;

    /// <summary>Set by the scripts once they reach the game server.</summary>
    [LuaHide] public bool alreadyConnectedToServer;

    /// <summary>The running app version is the one under store review.</summary>
    [LuaHide] public bool m_isUnderReview;

    /// <summary>This launch follows an install over an older app version.</summary>
    [LuaHide] public bool m_isCoverInstall;

    /// <summary>Hand-over from the permission callbacks to the next frame: -1 none, 0 check the expansion file again, 1 remember a refusal for good.</summary>
    [LuaHide] public int m_CheckingObbFileStatus = -1;

    /// <summary>Failed version requests in a row, shared by the app and the server version checks.</summary>
    [LuaHide] public int tryConnectTimes;

    /// <summary>The hot-update driver, created when the launch screen is set up.</summary>
    [LuaHide] public Upgrade? upgrade;

    /// <summary>Watches the content's boots; created when the launch screen is set up.</summary>
    [LuaHide] public BootGuard? BootGuard;

    protected override void Awake()
    {
        needUpgradePackage = -1;
        isServerVersionEqual = true;
        LaunchCollaborators.ConnectGateway(this);
        ChooseLanguage();
        CheckObbFile();
    }

    /// <summary>Returns <see cref="m_isAllPreWorkOk"/>: the scripts poll it to know when to log in.</summary>
    public bool GetIsAllPreWorkOk() => m_isAllPreWorkOk;

    /// <summary>The scripts report that they reached the game server; the bar then speeds up.</summary>
    public void SetAlreadyConnectedToServer() => alreadyConnectedToServer = true;

    /// <summary>Whether the running app is the version under store review.</summary>
    public bool isUnderReview() => m_isUnderReview;

    /// <summary>Kept for scripts; the loading views are set up by the launch.</summary>
    public void SetGoogleRootLoadState(bool isShow)
    {
    }

    /// <summary>Dispatches a message through the facade.</summary>
    public void SendMessageCommand(string message, object? body = null) => facade.SendMessageCommand(message, body);

    /// <summary>The activity finished unzipping a patch archive: tells the hot-update driver.</summary>
    public void notifyHotUpdatePackageUnzipOver(string data)
    {
        if (upgrade is null) Log.Info("notifyHotUpdatePackageUnzipOver");
        else upgrade.notifyHotUpdatePackageUnzipOver(data);
    }

    protected override void Update()
    {
        AdvanceProgress(EngineHost.Current.Time.DeltaTime);
        BootGuard?.Tick(m_isAllPreWorkOk, EngineHost.Current.Time.UnscaledDeltaTime);
        if (m_CheckingObbFileStatus != -1)
        {
            if (m_CheckingObbFileStatus == 1) EngineHost.Current.Settings.SetInt(LaunchSettingKeys.PermissionDontAskAgain, 1);
            else CheckObbFile();
            m_CheckingObbFileStatus = -1;
        }

        ShowProgressLabels();
    }

    protected override void OnDestroy()
    {
        upgrade?.Dispose();
        BootGuard?.Dispose();
        if (ReferenceEquals(SocketClient.Launch, this)) SocketClient.Launch = null;
        LuaManager?.Close();
        AssetBundle.UnloadAllAssetBundles(unloadAllObjects: true);
        Log.Info("~GameManager was destroyed");
    }
}
