using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.Text;
using Tarnvale.Engine.Text.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Rendering;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Platform.Desktop.Plugins;

namespace Tarnvale.Shell.Tests.launch.Screen;

/// <summary>
/// The sample game's main scene as it ships, on a headless 720×1280 screen with scripted input,
/// the desktop activity (packaged content, native dialogs) and the desktop permission plugin. The
/// host object's entry component is left out, so the launch screen is tested on its own.
/// </summary>
public sealed class MainScene : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    public MainScene(bool withVersionFile = true, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, CultureInfo? culture = null, NetworkReachability? reachability = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "tv-launch-" + Guid.NewGuid().ToString("N"));
        Packaged = Path.Combine(Root, "package");
        Directory.CreateDirectory(Packaged);
        if (withVersionFile) File.WriteAllText(Path.Combine(Packaged, "version.txt"), "1.0.3");

        Backend = new RecordingRenderBackend(Width, Height);
        Host = new HeadlessHost(new CanvasFrameRenderer(Backend));
        Host.Engine.UseApplication(new ApplicationOptions
        {
            DataRoot = Root,
            StreamingAssetsPath = Packaged,
            Platform = platform,
            Version = "1.2.0",
            UrlOpener = Opened,
            Culture = culture ?? CultureInfo.GetCultureInfo("en-US"),
            Reachability = reachability,
        });
        Input = new ScriptedInputSource();
        InputSystem.For(Host.Engine).Source = Input;
        var ui = UISystem.For(Host.Engine);
        ui.ScreenSize = () => new Vector2(Width, Height);
        ui.DefaultFont = Font.Default(new HeadlessFontBackend(Backend.WhiteTexture));
        EventSystem.For(Host.Engine);
        Host.Engine.Scenes.Components.RegisterAssembly(typeof(Main).Assembly);

        Activity = new DesktopActivity();
        new ContentFileMethods(Host.Engine, Packaged).RegisterWith(Activity);
        Dialogs = new DialogMethods(Host.Engine);
        Dialogs.RegisterWith(Activity);
        JavaBridge.Current = Activity;
        Permissions = new DesktopPermissionPlugin(Host.Engine);
        MyPermissionCheck.Plugin = Permissions;
        ResetClassWideState();
    }

    public string Root { get; }

    public string Packaged { get; }

    public string Persistent => Host.Engine.Application.PersistentDataPath;

    public HeadlessHost Host { get; }

    public RecordingRenderBackend Backend { get; }

    public ScriptedInputSource Input { get; }

    public DesktopActivity Activity { get; }

    public DialogMethods Dialogs { get; }

    public DesktopPermissionPlugin Permissions { get; }

    public RecordingUrlOpener Opened { get; } = new();

    /// <summary>The folder of the shipped scene documents.</summary>
    public static string ScenesFolder => Path.Combine(AppContext.BaseDirectory, "content", "scenes");

    /// <summary>
    /// Makes the shipped "launch", "main" and "reload" scenes loadable by name and path, and packages
    /// a game whose "Main.lua" only logs, so the launch can boot its scripts.
    /// </summary>
    public void UseShippedScenes()
    {
        var source = new MemorySceneSource();
        foreach (var name in new[] { "launch", "main", "reload" }) source.Add("Scenes/" + name, File.ReadAllText(Path.Combine(ScenesFolder, name + ".json")));
        Host.Engine.Scenes.AddSource(source);
        var bundle = "lua64/lua_luaframework_lua" + AppConst.ExtName;
        var file = Path.Combine(Packaged, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        new BundleWriter(bundle).Add("Main.lua.bytes", AssetKind.Text, "function Main() LuaFramework.Util.Log('shipped scenes: Main booted') end"u8.ToArray()).WriteTo(file);
        new BundleWriter(BundleManifest.BundleName)
            .Add(BundleManifest.AssetName, AssetKind.Manifest, new BundleManifest([new BundleManifestEntry(bundle, [])]).ToJson())
            .WriteTo(Path.Combine(Packaged, BundleManifest.BundleName));
        File.WriteAllText(Path.Combine(Packaged, "serverVersion.txt"), "1.0.0");
    }

    /// <summary>The shipped main scene without the entry component's object, as a document.</summary>
    public static SceneDocument Document(bool withHostObject = false)
    {
        var path = Path.Combine(ScenesFolder, "main.json");
        var json = JsonNode.Parse(File.ReadAllText(path), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        if (!withHostObject)
        {
            var objects = json["objects"]!.AsArray();
            objects.Remove(objects.First(o => (string?)o!["name"] == ManagerName.Game));
        }

        return SceneDocument.Parse(json.ToJsonString(), path);
    }

    /// <summary>Loads the main scene (without its entry component) and runs a frame.</summary>
    public Scene Load()
    {
        var scene = Host.Engine.Scenes.Load(Document(), LoadSceneMode.Additive);
        Host.Step();
        return scene;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>The pointer moves to a screen point (pixels, y up), then presses and releases there, a frame each.</summary>
    public void Click(Vector2 at)
    {
        Input.MousePosition = at;
        Step();
        Input.PressMouse(at);
        Step();
        Input.ReleaseMouse();
        Step();
    }

    /// <summary>The centre of a UI object on the screen.</summary>
    public static Vector2 CentreOf(SceneObject o)
    {
        var corners = o.Rect!.GetWorldCorners();
        return (new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2f;
    }

    /// <summary>The process-wide switches of the launch helpers and developer mode, as a fresh process has them.</summary>
    public static void ResetClassWideState()
    {
        AndroidPlugins.obbFileCorrect = false;
        ApplicationFocusNotify.inited = false;
        ApplicationFocusNotify.dispatch_ = null;
        MyPermissionCheck.permissionCallBack = null;
        DevelopModeController.m_developMode = false;
        DevelopModeController.m_developModeInfo = "";
        DevelopModeController.m_inited = false;
        DevelopModeController.m_disableHotFix = false;
        DevelopModeController.m_buildAppVersionEqualed = false;
        DevelopModeController.m_strOpenUpdate = "";
        DevelopModeController.m_appInfoContent = "";
        DevelopModeController.hotUpdateVersion = "0.1";
        DevelopModeController.m_isTester = false;
        DevelopModeController.m_isShowDevelopPanel = false;
        DevelopModeController.m_serverVersion = "";
        if (LanguageConfig.m_languageMapDictionary.Count == 0) LanguageConfig.init();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetClassWideState();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

/// <summary>Records the addresses the app asks the system to open, instead of starting a browser.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> urls = [];

    public IReadOnlyList<string> Urls => urls;

    public void Open(Uri url) => urls.Add(url.ToString());
}
