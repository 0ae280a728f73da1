using System.Collections;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Platform;
using Tarnvale.Lua.References;

namespace LuaFramework;

// The launch steps, in the order they run: language, expansion file, screen set-up and script
// boot, launch screen texts, Init, cover install check, resource initialisation.
public partial class GameManager
{
    private LaunchScreen? screen;

    private static Tarnvale.Engine.Storage.Settings Prefs => EngineHost.Current.Settings;

    private static ApplicationInfo App => EngineHost.Current.Application;

    /// <summary>Step 1: the saved language, else the system language's game language, else "us".</summary>
    private void ChooseLanguage()
    {
        if (LanguageConfig.m_languageMapDictionary.Count == 0) LanguageConfig.init();
        var saved = Prefs.GetString(LaunchSettingKeys.Language);
        if (saved.Length > 0)
        {
            m_configedLanguage = saved;
            return;
        }

        var system = LaunchCollaborators.SystemLanguage();
        Log.Info("getSystemLanguage = " + system);
        m_configedLanguage = LanguageConfig.m_languageMapDictionary.GetValueOrDefault(system, "us");
    }

    /// <summary>Step 2: with the expansion file present the launch goes on; otherwise the permission is asked for.</summary>
    private void CheckObbFile()
    {
        if (LaunchCollaborators.CheckObbFile())
        {
            Log.Info("check obb file Pass !!");
            initData();
            return;
        }

        StartRoutine(IntroducePermission());
    }

    private IEnumerator IntroducePermission()
    {
        yield return new WaitForSeconds(0.5f);
        if (LaunchCollaborators.CheckPermissions())
        {
            // Permission granted and still no expansion file: the install is broken and only the store helps.
            LaunchCollaborators.ShowObbCheckErrorDialog(AppConst.Profile.Settings.StoreUrl, "Error!",
                "Game data corrupted, please reinstall the game.", "Go to store");
            yield break;
        }

        if (Prefs.GetInt(LaunchSettingKeys.PermissionDontAskAgain) == 1) ShowPermissionIntroduction("ui_tyxx_tips2132", "ui_tyxx_button2133");
        else ShowPermissionIntroduction("ui_tyxx_tips2129", "ui_tyxx_tips1892");
    }

    private void ShowPermissionIntroduction(string contentKey, string buttonKey) =>
        LaunchCollaborators.ShowPermissionIntroduceDialog(getLang("ui_tyxx_tips2134"), getLang(contentKey), getLang(buttonKey));

    /// <summary>Step 3: the player confirmed the permission introduction.</summary>
    public void permissionDialogCallBack(string data)
    {
        Log.Info("permissionDialogCallBack");
        if (Prefs.GetInt(LaunchSettingKeys.PermissionDontAskAgain) == 1)
        {
            LaunchCollaborators.EnterAppDetailSetting();
            m_CheckingObbFileStatus = 0;
            return;
        }

        LaunchCollaborators.RequestPermission(OnPermissionAnswer);
    }

    private void OnPermissionAnswer(int result)
    {
        Log.Info("CheckPermissions result = " + result);
        switch (result)
        {
            case 0:
                m_CheckingObbFileStatus = 0;
                break;
            case 1:
                ShowPermissionIntroduction("ui_tyxx_tips2131", "ui_tyxx_tips1892");
                break;
            case 2:
                m_CheckingObbFileStatus = 1;
                ShowPermissionIntroduction("ui_tyxx_tips2132", "ui_tyxx_button2133");
                break;
        }
    }

    /// <summary>Step 4: the launch screen, the hot-update driver, the bundles and the script boot.</summary>
    private void initData()
    {
        screen = LaunchScreen.Find();
        googleRoot = screen.GoogleRoot;
        zelRoot = screen.ZelRoot;
        screen.ShowLoadingView();

        BootGuard ??= LaunchCollaborators.CreateBootGuard();
        BootGuard.BeforeBoot();
        upgrade = LaunchCollaborators.CreateUpgrade(this);
        if (App.Platform == RuntimePlatform.Android) LaunchCollaborators.DetectNotchScreen();

        if (ResManager is not { } resources) ShowReloadDialog();
        else if (!BootContent(resources)) return;

        awake1();
        LaunchCollaborators.InitFonts();
        gameStartTime = DateTime.Now;
        if (BootGuard.RolledBackFrom is not null) showContentRestoredNotice();
    }

    /// <summary>
    /// Loads the bundles and boots the scripts. Content the boot guard can heal (damaged, or new and
    /// unable to start) ends in a soft restart instead of a launch stopped for good; false then.
    /// </summary>
    private bool BootContent(ResourceManager resources)
    {
        try
        {
            resources.Initialize(AppConst.AssetDir, initOK);
            return true;
        }
        catch (Exception exception)
        {
            if (BootGuard?.OnBootFailed(exception) != true) throw;
            Log.Exception(exception, "The content failed to boot; the game restarts");
            ReloadGame.StartSoftRestart();
            return false;
        }
    }

    private void initOK()
    {
        Log.Info("Initialize OK!!!");
        SocketClient.isRestart = false;
        LuaManager?.InitStart();
        StartRoutine(callLuaInitFile());
    }

    /// <summary>Step 5: with hot fix off nothing else runs the init chunk, so it runs here.</summary>
    private IEnumerator callLuaInitFile()
    {
        yield return new WaitForSeconds(0.1f);
        var disabled = LaunchCollaborators.IsDisableHotFix();
        Log.Info("PackageConfig.UpdateMode = " + PackageConfig.UpdateMode);
        Log.Info("isDisableHotFix = " + disabled);
        if (!disabled) yield break;
        Log.Info("load init lua file");
        RunInitFile();
    }

    /// <summary>Runs the script chunk "init": the first result of <c>loadfile("init")</c>, called with no arguments.</summary>
    private void RunInitFile()
    {
        var results = LuaManager?.CallFunction("loadfile", "init") ?? throw new InvalidOperationException("the Lua state is closed, so the init chunk cannot run");
        try
        {
            if (results.Length == 0 || results[0] is not LuaFunction chunk)
            {
                var why = results.Length > 1 ? results[1] : "loadfile gave no function";
                throw new InvalidOperationException($"the script \"init\" could not be loaded ({why}); add init.lua under a script root");
            }

            chunk.Call();
        }
        finally
        {
            foreach (var result in results) (result as LuaReference)?.Dispose();
        }
    }

    /// <summary>Step 6, first half: the status texts and the uid line.</summary>
    private void awake1()
    {
        m_txtProgress = screen?.StatusText;
        m_txtPercentProgress = screen?.PercentText;
        SetProgressText("20");
        screen?.ShowUid(Prefs.GetString(LaunchSettingKeys.UserUid));
        awake2();
    }

    /// <summary>Step 6, second half: the dialog and the bar, the update URL, then the network check.</summary>
    private void awake2()
    {
        loading = screen?.GoogleRoot;
        dialog = screen?.Dialog?.SceneObject;
        m_progressSlider = screen?.Slider;
        Log.Info("awake3 m_progressSlider = " + (m_progressSlider?.ToString() ?? "null"));
        m_progressSliderImg = screen?.SliderImage;
        m_progressSliderBg = screen?.SliderArea;

        // Joined paths add their own "/", so a base URL written with a trailing one must not double it.
        updateUrl = AppConst.WebUrl.TrimEnd('/');
        hackUpdateUrl = ReadUpdateUrlOverride();
        if (hackUpdateUrl.Length > 0) updateUrl = hackUpdateUrl.TrimEnd('/');

        SetProgressText("28");
        SetProgressText(getLang("ui_tyxx_tips1835"));
        checkNetEnable();
        LaunchCollaborators.RequestAdvertisingIdentifier(OnAdvertisingIdentifier);
    }

    /// <summary>
    /// The text of the first override file that exists, or "". White space around it is dropped: a
    /// file written with "echo" ends in a line break, which no URL holds.
    /// </summary>
    private static string ReadUpdateUrlOverride()
    {
        foreach (var name in UpdateUrlOverrideFiles)
        {
            var file = App.PersistentDataPath + name;
            if (File.Exists(file)) return File.ReadAllText(file).Trim();
        }

        return "";
    }

    /// <summary>Device files whose whole text replaces the CDN base URL, first found wins.</summary>
    internal static readonly string[] UpdateUrlOverrideFiles = ["/hackupdateurl-android1.txt", "/hackupdateurl-android2.txt"];

    private void OnAdvertisingIdentifier(string id, bool trackingEnabled, string error)
    {
        Log.Info("advertisingId " + id + " " + trackingEnabled + " " + error);
        if (trackingEnabled) Prefs.SetString(LaunchSettingKeys.AdvertisingId, id);
    }

    /// <summary>Step 7: the app's version facts, the host object kept alive, then the app version check.</summary>
    private IEnumerator Init()
    {
        yield return new WaitForSeconds(0.1f);
        var version = App.Version;
        AppConst.version = version;
        var lastDot = version.LastIndexOf('.');
        AppConst.hotUpdateBigVersion = (lastDot < 0 ? version : version[..lastDot]) + ".x";
        if (SceneObject.Parent is null) SceneObject.KeepAlive();
        if (LaunchCollaborators.IsDisableHotFix()) OnResourceInited();
        else StartRoutine(CheckAppVersion());
        EngineHost.Current.TargetFrameRate = AppConst.GameFrameRate;
    }

    /// <summary>Step 9: an app installed over an older version starts from an empty data directory.</summary>
    public void CheckCleanHotUpdateResource()
    {
        Log.Info("CheckCleanHotUpdateResource");
        var recordFile = Util.DataPath + "appVersion.txt";
        string recorded;
        if (File.Exists(recordFile))
        {
            Log.Info("read from data path");
            recorded = File.ReadAllText(recordFile);
        }
        else
        {
            Log.Info("read from settings store");
            recorded = Prefs.GetString(LaunchSettingKeys.AppVersion);
        }

        Log.Info("myAppVersion=" + recorded);
        var running = App.Version;
        if (recorded == running) Log.Info("app version equals the recorded one: " + running);
        else if (recorded.Length == 0) Log.Warning("首次安装");
        else
        {
            Log.Warning("覆盖安装");
            m_isCoverInstall = true;
            var dataPath = Util.DataPath.TrimEnd('/');
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath, recursive: true);
        }

        Prefs.SetString(LaunchSettingKeys.AppVersion, running);
        Log.Info("大版本检测完成 开始检测热更");
        upgrade ??= LaunchCollaborators.CreateUpgrade(this);
        StartRoutine(upgrade.OnUpdateResource());
    }

    /// <summary>Step 11: the local versions, the crash reporter, and the all-pre-work flag.</summary>
    public void OnResourceInited()
    {
        if (m_isCoverInstall)
        {
            // The old content is gone; a fresh launch rebuilds every manager on the packaged content.
            ReloadGame.StartSoftRestart();
            return;
        }

        const string serverVersionFile = "serverVersion.txt";
        Log.Info("serverVersionUrl = " + ContentFileShown(serverVersionFile));
        var localServerVersion = Util.ReadContentFile(serverVersionFile);
        Log.Info("localServerVersion = " + localServerVersion);
        LaunchCollaborators.SetServerVersion(localServerVersion);
        Log.Info("OnResourceInited 01");

        var contentVersion = Util.ReadContentFile("version.txt");
        var crashVersion = "v" + App.Version + "-" + contentVersion;
        Log.Info("config bulgy version : " + crashVersion);
        LaunchCollaborators.ConfigureCrashReporter("googleplay", crashVersion);
        Log.Info("OnResourceInited 02");

        OnInitialize();
        m_isAllPreWorkOk = true;
    }

    /// <summary>The path a content file is read from: the data directory's copy, else the packaged name alone.</summary>
    private static string ContentFileShown(string fileName) =>
        File.Exists(Util.DataPath + fileName) ? Util.DataPath + fileName : fileName;

    private void OnInitialize()
    {
        SocketClient.isRestart = false;
        initialize = true;
    }
}
