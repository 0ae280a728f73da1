using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Net;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// Reads the developer-mode switches from the marker files once per process, answers them to the
/// shell and the scripts, writes a boot status code on the launch screen while it starts, and keeps
/// the app information line (revealed by six taps on a hidden button).
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public partial class DevelopModeController : Behaviour
{
    /// <summary>Taps on the hidden button that reveal the app information line.</summary>
    public const int RevealTaps = 6;

    public static bool m_developMode;
    public static string m_developModeInfo = "";
    public static bool m_inited;
    public static bool m_disableHotFix;
    public static bool m_buildAppVersionEqualed;
    public static string m_newBuildAppVersion = "";
    public static string m_strOpenUpdate = "";
    public static string m_appInfoContent = "";
    public static string hotUpdateVersion = "0.1";
    public static bool m_isTester;
    public static bool m_isShowDevelopPanel;
    public static string m_serverVersion = "";

    public int appInfoClickedCount;
    public string m_appContentPath = "";

    protected override void Awake()
    {
        m_appContentPath = Util.AppContentPath();
        SetStatusCode("00");
        if (!ObbFileReady()) return;
        SetStatusCode("01");
        if (m_inited) ApplyAgain();
        else StartFirst();
        SetStatusCode("");
    }

    private void ApplyAgain()
    {
        // The reloaded main scene brings a copy of this object; the first one lives on.
        SceneObject.Destroy(SceneObject);
        m_buildAppVersionEqualed = true;
        Log.Info("m_developMode = " + m_developMode);
        if (m_developMode) CreateFpsCounter();
        if (!string.IsNullOrEmpty(m_appInfoContent)) ShowAppInfoLine();
    }

    private void StartFirst()
    {
        if (File.Exists(DeveloperMarkers.OnDevice(DeveloperMarkers.ShowAppInfo))) RevealAppInfo();
        SetStatusCode("02");
        if (LaunchScreen.FindPath(LaunchScreenPaths.AppInfoButton)?.GetComponent<UIButton>() is { } button) button.OnClick.AddListener(showAppInfo);
        m_inited = true;
        SceneObject.KeepAlive();
        SetStatusCode("03");
        StartRoutine(DevelopModeRoutine(), nameof(DevelopModeRoutine));
        SetStatusCode("04");
        StartRoutine(HotFixRoutine(), nameof(HotFixRoutine));
        SetStatusCode("05");
        StartAttribution();
        SetStatusCode("06");
        m_isTester = File.Exists(DeveloperMarkers.OnDevice(DeveloperMarkers.Tester));
        m_isShowDevelopPanel = File.Exists(DeveloperMarkers.OnDevice(DeveloperMarkers.Geek));
    }

    private IEnumerator DevelopModeRoutine()
    {
        var content = "";
        yield return ReadPackaged(DeveloperMarkers.DevelopMode, text => content = text);
        Log.Info(DeveloperMarkers.DevelopMode + ": " + content);
        if (content.Length > 0)
        {
            m_developMode = true;
            m_developModeInfo = content;
            if (FindText(LaunchScreenPaths.DevelopModeInfoText) is { } info) info.Text = content;
            Log.Info("developModeInfo = " + content);
            CreateFpsCounter();
            CreateAutomationKit();
            if (ProfilerKeyword() is { Length: > 0 } keyword && content.Contains(keyword, StringComparison.Ordinal)) CreateProfiler();
            ConfigureLogViewer();
            DeveloperTools.Install();
        }
        else
        {
            Log.Info("not develop mode!");
            if (!IsDesktopEditor) yield break;
            CreateFpsCounter();
            ConfigureLogViewer();
        }
    }

    private IEnumerator HotFixRoutine()
    {
        var content = "";
        yield return ReadPackaged(DeveloperMarkers.DisableHotFix, text => content = text);
        if (content.Length > 0)
        {
            m_disableHotFix = true;
            Log.Info("disable hotfix!");
        }
        else
        {
            Log.Info("enable hotfix!");
        }

        hotUpdateVersion = ReadContentVersion();
        m_strOpenUpdate = m_disableHotFix ? "0" : "1";
        BuildAppInfo();
    }

    /// <summary>Reads a packaged marker through the engine's request (so "jar:" content works); a missing file reads as "".</summary>
    private IEnumerator ReadPackaged(string marker, Action<string> done)
    {
        using var request = WebRequest.Get(m_appContentPath + marker).Send();
        yield return request;
        done(request.Result == WebRequestResult.Success ? request.Text : "");
    }

    /// <summary>Developer mode: in the desktop editors, or when the packaged marker says so.</summary>
    public static bool isDevelopMode() => IsDesktopEditor || m_developMode;

    public static bool isDisableHotFix() => m_disableHotFix;

    public static string getDevelopModeInfo() => m_developModeInfo;

    /// <summary>True unless developer mode is on and no second instance has started.</summary>
    public static bool getBuildAppVersionEqualed() => !m_developMode || m_buildAppVersionEqualed;

    /// <summary>After a content update: the line shows the new content version.</summary>
    public static void updateAppInfo(string version)
    {
        hotUpdateVersion = version;
        BuildAppInfo();
    }

    public static string getHotUpdateVersion() => hotUpdateVersion;

    public static bool isTester() => m_isTester;

    public static bool isShowDevelopPanel() => m_isShowDevelopPanel;

    public static string getAppInfo() => m_appInfoContent;

    public static void setServerVersion(string value) => m_serverVersion = value;

    public static string getServerVersion() => m_serverVersion;

    /// <summary>
    /// The hidden button over the app information line: the sixth tap reveals it for good (a marker
    /// file keeps it shown on later launches); then it needs 106 more taps to act again.
    /// </summary>
    public void showAppInfo()
    {
        appInfoClickedCount++;
        if (appInfoClickedCount != RevealTaps) return;
        RevealAppInfo();
        appInfoClickedCount = -100;
        try
        {
            File.WriteAllText(DeveloperMarkers.OnDevice(DeveloperMarkers.ShowAppInfo), "1");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not keep the app information shown: {exception.Message}");
        }
    }

    /// <summary>"v" + app version + "-" + version code + "-" + content version + "-" + hot-update switch, then "-" + the server mark when set.</summary>
    public static string AppInfoLine(string appVersion, int versionCode, string contentVersion, string openUpdate, string serverMark) =>
        "v" + appVersion + "-" + versionCode + "-" + contentVersion + "-" + openUpdate + (string.IsNullOrEmpty(serverMark) ? "" : "-" + serverMark);

    private static void BuildAppInfo()
    {
        var engine = EngineHost.Current;
        var serverMark = engine.Settings.GetString("server_mark");
        m_appInfoContent = AppInfoLine(engine.Application.Version, VersionCode(), hotUpdateVersion, m_strOpenUpdate, serverMark);
        ShowAppInfoLine();
    }

    private static void ShowAppInfoLine()
    {
        if (FindText(LaunchScreenPaths.AppInfoText) is { } text) text.Text = m_appInfoContent;
    }

    private static void RevealAppInfo()
    {
        if (LaunchScreen.FindPath(LaunchScreenPaths.AppInfoText) is { } line) line.Transform.LocalScale = Vector3.One;
    }

    private static void SetStatusCode(string code)
    {
        if (FindText(LaunchScreenPaths.StatusCodeText) is { } text) text.Text = code;
    }

    private static UIText? FindText(string path) => LaunchScreen.FindPath(path)?.GetComponent<UIText>();

    private static string ReadContentVersion()
    {
        try
        {
            return Util.ReadContentFile("version.txt");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JavaBridgeException)
        {
            Log.Warning($"developer mode: no version.txt ({exception.Message}); the app information shows {hotUpdateVersion}");
            return hotUpdateVersion;
        }
    }

    private static bool ObbFileReady()
    {
        try
        {
            return AndroidPlugins.checkObbFile();
        }
        catch (JavaBridgeException exception)
        {
            Log.Warning("developer mode: the expansion file check failed: " + exception.Message);
            return false;
        }
    }

    private static void CreateFpsCounter()
    {
        if (SceneObject.FindByName(TestFpsLog.ObjectName) is not null) return;
        var counter = new SceneObject(TestFpsLog.ObjectName);
        counter.KeepAlive();
        counter.AddComponent<TestFpsLog>();
        counter.AddComponent<NativeResourceCounter>();
    }

    /// <summary>The resource path of the test-automation kit's template.</summary>
    public const string AutomationKitTemplate = "developer/AutomationKit";

    /// <summary>The resource path of the profiler's template; a build that packages one gets it when the developer-mode text holds the keyword.</summary>
    public const string ProfilerTemplate = "developer/Profiler";

    /// <summary>The settings profile key of the profiler keyword.</summary>
    public const string ProfilerKeywordKey = "ProfilerKeyword";

    private static string ProfilerKeyword() => AppConst.Profile.Settings.ProfilerKeyword;

    /// <summary>The automation kit from its template, once per process (it outlives soft restarts).</summary>
    private static void CreateAutomationKit()
    {
        if (SceneObject.FindByName(AutomationAgent.ObjectName) is not null) return;
        if (CreateFromTemplate(AutomationKitTemplate) is null) Log.Warning($"developer mode: no template \"{AutomationKitTemplate}\" in the packaged resources; no automation kit");
    }

    /// <summary>The profiler overlay from its template (<see cref="ProfilerOverlay"/>, shown at once); a build without the template says so once.</summary>
    private static void CreateProfiler()
    {
        if (SceneObject.FindByName(ProfilerOverlay.ObjectName)?.GetComponent<ProfilerOverlay>() is { } existing)
        {
            existing.Show();
            return;
        }

        if (CreateFromTemplate(ProfilerTemplate) is null) Log.Warning($"developer mode: the profiler keyword is set but there is no template \"{ProfilerTemplate}\"; no profiler");
    }

    private static SceneObject? CreateFromTemplate(string path)
    {
        if (EngineHost.Current.Assets.Resources.Load(path) is not Template template) return null;
        var created = template.Instantiate();
        created.KeepAlive();
        return created;
    }

    /// <summary>The log viewer, when the game has one, opens by itself on errors and after two circles.</summary>
    private static void ConfigureLogViewer()
    {
        if (SceneObject.FindByName(LogViewer.ObjectName)?.GetComponent<LogViewer>() is not { } viewer) return;
        viewer.OpenOnError = true;
        viewer.CirclesToOpen = 2;
    }

    /// <summary>The package's version code from the platform SDK; 0 (logged) while no SDK runs or it cannot say.</summary>
    private static int VersionCode()
    {
        if (Varavur.SdkLoader.Instance is not { } sdk) return 0;
        try
        {
            return sdk.getVersionCode();
        }
        catch (JavaBridgeException exception)
        {
            Log.Warning("developer mode: the version code is unknown: " + exception.Message);
            return 0;
        }
    }

    private static void StartAttribution()
    {
        // Attribution is telemetry: a failing SDK must not stop the launch screen from starting.
        try
        {
            Varavur.MyAppsflyerSDK.init();
        }
        catch (Exception exception) when (exception is JavaBridgeException or InvalidOperationException)
        {
            Log.Warning("developer mode: the attribution SDK did not start: " + exception.Message);
        }
    }

    private static bool IsDesktopEditor => EngineHost.Current.Application.Platform is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor;
}
