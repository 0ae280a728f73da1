/*
 * Sets up a whole game in the constructor, points the shell's static state (AppFacade, AppConst,
 * JavaBridge) at it, and leaves it idle, so that a test can still change published or packaged
 * files before it calls StartMainScene. After that the test runs frames through Host and reads the
 * outcome from Controller and the dialog members, which find their objects by the names in the
 * scene texts below. As the state is static, one instance at a time can be in use, and it must be
 * disposed before the next is built.
 */
using System.Globalization;
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Platform.Desktop.Activity;

namespace Tarnvale.Shell.Tests.launch.Support;

/// <summary>
/// A packaged game on disk with the launch scenes, served by two real CDNs on 127.0.0.1 (primary
/// and backup), run by the headless host. The main scene carries the launch screen, the host
/// object, the entry component and one survivor object with a child.
/// </summary>
public sealed class LaunchGame : IDisposable
{
    /// <summary>
    /// Goes into both the packaged version.txt and the published version.manifest, so a default
    /// launch finds its content up to date.
    /// </summary>
    public const string ContentVersion = "1.0.0";
    /// <summary>
    /// Must not fall below the server version that Publish writes, also 1.2.0, or a default launch
    /// would stop at the maintenance dialog.
    /// </summary>
    public const string LocalServerVersion = "1.2.0";

    /// <summary>
    /// Kept so that Dispose can stop these servers and delete their folders.
    /// </summary>
    private readonly List<LaunchCdn> extraCdns = [];

    public LaunchGame(string appVersion = "1.0.0", NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, string culture = "en-US")
    {
        // The random name keeps runs apart. Package and persistent data both lie below this
        // folder, so deleting it clears them together.
        Root = Path.Combine(Path.GetTempPath(), "tv-launch-" + Guid.NewGuid().ToString("N"));
        Packaged = Path.Combine(Root, "package");
        Directory.CreateDirectory(Packaged);
        Primary = new LaunchCdn();
        Backup = new LaunchCdn();
        // Publishes the same version the application reports, so no app update is on offer unless
        // a test publishes another.
        foreach (var cdn in new[] { Primary, Backup }) Publish(cdn, appVersion);

        Host = new HeadlessHost();
        App = Host.Engine.UseApplication(new ApplicationOptions
        {
            DataRoot = Root,
            StreamingAssetsPath = Packaged,
            Platform = RuntimePlatform.LinuxPlayer,
            Version = appVersion,
            Culture = CultureInfo.GetCultureInfo(culture),
            Reachability = reachability,
            UrlOpener = Opened,
        });
        AppFacade.Release();
        // The registry outlives the facade instance; start without managers an earlier run left in it.
        ((Facade)AppFacade.Instance).Release();
        ResetClassWideState();
        // Can only run once the CDNs have started, since their ports are part of the URLs. BaseUrl
        // has no trailing slash, so the two web URLs add one here and the content check URL goes
        // without.
        AppConst.Configure(new ShellProfile("test", new Dictionary<string, string>
        {
            ["WebUrl"] = Primary.BaseUrl + "/",
            ["WebUrl_Backup"] = Backup.BaseUrl + "/",
            ["ContentCheckUrl"] = Primary.BaseUrl,
            ["StoreUrl"] = "https://store.example.invalid/tarnvale",
        }));

        WritePackagedContent();
        Activity = new DesktopActivity();
        new ContentFileMethods(Host.Engine, Packaged).RegisterWith(Activity);
        // Asked when a platform SDK runs (an earlier test may have started the class-wide one).
        Activity.Register(ActivityMethods.getSystemLanguage, _ => App.SystemLanguageCode);
        JavaBridge.Current = Activity;
        // Scene texts name components by plain strings such as "ReloadGame", so the shell's
        // assembly has to be registered before a scene is loaded.
        Host.Engine.Scenes.Components.RegisterAssembly(typeof(GameManager).Assembly);
        Host.Engine.Scenes.AddSource(Scenes);
        // Scenes are stored under a path but loaded by their last part: "Scenes/main" is loaded as
        // "main".
        Scenes.Add("Scenes/main", MainScene).Add("Scenes/reload", ReloadScene).Add("Scenes/launch", LaunchScene);
    }

    public string Root { get; }

    public string Packaged { get; }

    public HeadlessHost Host { get; }

    public ApplicationInfo App { get; }

    /// <summary>The desktop activity the bridge reaches, answering from the packaged content.</summary>
    public DesktopActivity Activity { get; }

    public LaunchCdn Primary { get; }

    public LaunchCdn Backup { get; }

    public MemorySceneSource Scenes { get; } = new();

    public RecordingUrlOpener Opened { get; } = new();

    /// <summary>The launch controller of the running launch, or null.</summary>
    public GameManager? Controller => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is { IsDestroyed: false } live ? live : null;

    public SceneManager SceneManager => Host.Engine.Scenes;

    /// <summary>A third CDN (an override base URL) with the same version files.</summary>
    public LaunchCdn AddCdn()
    {
        // The configured profile does not mention this CDN, so a test has to make its base URL
        // known to the launch itself.
        var cdn = new LaunchCdn();
        Publish(cdn, App.Version);
        extraCdns.Add(cdn);
        return cdn;
    }

    /// <summary>Loads the main scene as the launch scene would, and runs frames until the launch controller exists.</summary>
    public void StartMainScene()
    {
        SceneManager.LoadAsync("main", LoadSceneMode.Additive);
        // Waits only for the controller to exist; its pre-work may still be running, and
        // RunUntilPreWorkOk waits for that.
        Assert.True(Host.RunUntil(() => Controller is not null, 10), "the main scene did not start the launch controller");
    }

    /// <summary>Loads the main scene without its entry component, so a test adds the managers it wants.</summary>
    public void LoadMainSceneWithoutEntry()
    {
        // The first text must match the entry object in MainScene exactly, spaces and trailing
        // comma included. Replace leaves the text alone when nothing matches, so a change to that
        // line would quietly bring the entry component back. The second replacement is
        // case-sensitive and so touches the scene's name only.
        Scenes.Add("Scenes/bare", MainScene.Replace("""{ "name": "Main", "components": [ { "type": "Main" } ] },""", "").Replace("\"main\"", "\"bare\""));
        SceneManager.LoadAsync("bare", LoadSceneMode.Additive);
        Assert.True(Host.RunUntil(() => SceneManager.IsLoaded("bare"), 10));
    }

    /// <summary>Runs frames until the scripts may proceed.</summary>
    public bool RunUntilPreWorkOk(double seconds = 20) => Host.RunUntil(() => Controller?.GetIsAllPreWorkOk() == true, seconds);

    public SceneObject Dialog => SceneObject.Find("Launch/UI/LaunchCanvas/emploading")!.FindChild("RemindDialog")!;

    /// <summary>
    /// Gives false while the launch screen is not loaded, so it can be polled at any time, whereas
    /// Dialog needs the screen to exist.
    /// </summary>
    public bool DialogShown => SceneObject.Find("Launch/UI/LaunchCanvas/emploading")?.FindChild("RemindDialog") is { ActiveSelf: true };

    public string DialogText => Dialog.FindChild("txtContent")!.GetComponent<UIText>()!.Text;

    /// <summary>
    /// The scene has buttons 1 and 2.
    /// </summary>
    public SceneObject DialogButton(int number) => Dialog.FindChild("Buttons/Button" + number)!;

    public string DialogButtonLabel(int number) => DialogButton(number).FindChild("Text")!.GetComponent<UIText>()!.Text;

    public void PressDialogButton(int number) => DialogButton(number).GetComponent<UIButton>()!.Press();

    /// <summary>Writes a file into the persistent data directory ("/hackupdateurl-android1.txt").</summary>
    public void WritePersistent(string name, string text) => File.WriteAllText(App.PersistentDataPath + name, text);

    private static void Publish(LaunchCdn cdn, string appVersion)
    {
        cdn.PublishAppVersion(appVersion);
        cdn.PublishServerVersion("1.2.0");
        cdn.Write("patch/android/v" + BigVersion(appVersion) + "/version.manifest", ContentVersion + "\n");
    }

    /// <summary>
    /// Replaces the last part of the version with "x": "1.0.0" becomes "1.0.x", and the manifest
    /// lands in patch/android/v1.0.x. A version without a dot makes the slice throw.
    /// </summary>
    private static string BigVersion(string version) => version[..version.LastIndexOf('.')] + ".x";

    /// <summary>The launch controller's and the restart's class-wide values, as a fresh process has them.</summary>
    private static void ResetClassWideState()
    {
        // Runs before and after each game. A new static flag in the launch belongs here too, or
        // its value carries over into the next test.
        GameManager.RequestTimeout = 4;
        GameManager.initialize = false;
        GameManager.isUpdatePatch = false;
        SocketClient.isRestart = false;
        AndroidPlugins.obbFileCorrect = false;
    }

    private void WritePackagedContent()
    {
        File.WriteAllText(Path.Combine(Packaged, "version.txt"), ContentVersion);
        File.WriteAllText(Path.Combine(Packaged, "serverVersion.txt"), LocalServerVersion);
        // This one list yields both the bundle files and the manifest entries, so the manifest
        // cannot name a bundle that was not written.
        var bundles = new (string File, (string Name, string Source)[] Scripts)[]
        {
            ("lua64/lua_luaframework_lua" + AppConst.ExtName, [("Main.lua", MainLua), ("init.lua", InitLua)]),
            ("lua64/lua_luascripts_net" + AppConst.ExtName, [("NetWork.lua", NetWorkLua)]),
            ("lua64/lua_luascripts_game_ui_sdk" + AppConst.ExtName, [("ZelSdk.lua", ZelSdkLua)]),
        };
        foreach (var (file, scripts) in bundles)
        {
            var writer = new BundleWriter(file);
            // Scripts are stored with an added suffix, so "Main.lua" becomes the asset
            // "Main.lua.bytes".
            foreach (var (name, source) in scripts) writer.Add(name + ".bytes", AssetKind.Text, Encoding.UTF8.GetBytes(source));
            var path = Path.Combine(Packaged, file);
            // The bundle names contain a folder, lua64, which must exist before the file is
            // written.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer.WriteTo(path);
        }

        new BundleWriter(BundleManifest.BundleName)
            .Add(BundleManifest.AssetName, AssetKind.Manifest, new BundleManifest(bundles.Select(b => new BundleManifestEntry(b.File, [])).ToArray()).ToJson())
            .WriteTo(Path.Combine(Packaged, BundleManifest.BundleName));
    }

    /// <summary>
    /// Tests search the log for this text; the soft restart test expects it twice, once for each
    /// launch.
    /// </summary>
    private const string MainLua = """
        function Main() LuaFramework.Util.Log("test game: Main booted") end
        """;

    private const string InitLua = """
        LuaFramework.Util.Log("test game: init chunk ran")
        return true
        """;

    private const string NetWorkLua = """
        local NetWork = {}
        function NetWork.serverNotify(text) LuaFramework.Util.Log("test game: notice " .. text) end
        return NetWork
        """;

    private const string ZelSdkLua = """
        local ZelSdk = {}
        function ZelSdk.chatContentCheck(text) LuaFramework.Util.Log("test game: content check " .. text) end
        return ZelSdk
        """;

    /// <summary>
    /// In these raw strings only doubled braces interpolate, so single ones stay JSON. The flag is
    /// spelled out because a formatted bool would read "True", which is not valid JSON.
    /// </summary>
    private static string Text(string name, bool active = true) =>
        $$"""{ "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "rect": {}, "components": [ { "type": "UIText" } ] }""";

    /// <summary>
    /// The child must be called "Text", since DialogButtonLabel reads the label from it.
    /// </summary>
    private static string Button(string name) =>
        $$"""{ "name": "{{name}}", "rect": {}, "components": [ { "type": "UIImage" }, { "type": "UIButton" } ], "children": [ {{Text("Text")}} ] }""";

    /// <summary>
    /// Names and nesting here are relied on by the lookups above and by LoadMainSceneWithoutEntry,
    /// so change them together. RemindDialog starts inactive, which is why DialogShown becomes true
    /// only after something shows it. DevelopModeController is the object that outlives a soft
    /// restart, and its Panel child is there to show what happens to children.
    /// </summary>
    private static readonly string MainScene = $$"""
        { "name": "main", "objects": [
          { "name": "Launch", "children": [
            { "name": "Logo", "children": [ { "name": "Logo_pre", "children": [ { "name": "Logo_1" }, { "name": "Logo_2" } ] } ] },
            { "name": "UI", "children": [
              { "name": "LaunchCanvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "UICamera", "components": [ { "type": "Camera" } ] },
                {{Text("txtUid")}},
                { "name": "emploadingZel", "rect": {} },
                { "name": "emploading", "rect": {}, "children": [
                  { "name": "sldLoading", "rect": {}, "components": [ { "type": "UIImage" }, { "type": "UISlider" } ], "children": [
                    {{Text("txtContent")}}, {{Text("txtPercent")}}, { "name": "empArea", "rect": {} } ] },
                  { "name": "RemindDialog", "active": false, "rect": {}, "children": [
                    {{Text("txtContent")}},
                    { "name": "Buttons", "rect": {}, "children": [ {{Button("Button1")}}, {{Button("Button2")}} ] } ] } ] } ] } ] } ] },
          { "name": "GameManager" },
          { "name": "Main", "components": [ { "type": "Main" } ] },
          { "name": "DevelopModeController", "components": [ { "type": "DontDestoryObject" } ], "children": [ { "name": "Panel" } ] }
        ] }
        """;

    private const string ReloadScene = """
        { "name": "reload", "objects": [ { "name": "reload", "components": [ { "type": "ReloadGame" } ] } ] }
        """;

    private const string LaunchScene = """
        { "name": "launch", "objects": [ { "name": "LaunchLoader", "components": [ { "type": "LoadAsyncScene" } ] } ] }
        """;

    public void Dispose()
    {
        // The registry outlives the facade instance; empty it so the next test starts without these managers.
        ((Facade)AppFacade.Instance).Release();
        // The host goes before the CDNs and the folder, because a running game still uses both.
        // The flags are reset after it, so that nothing its shutdown sets is left behind.
        Host.Dispose();
        AppFacade.Release();
        ResetClassWideState();
        Primary.Dispose();
        Backup.Dispose();
        foreach (var cdn in extraCdns) cdn.Dispose();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

/// <summary>Records the web addresses the app asked to open outside itself.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = [];

    /// <summary>
    /// Only notes the address, so no browser opens during a test.
    /// </summary>
    public void Open(Uri url) => Opened.Add(url);
}
