using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;
using Tarnvale.Engine.UI.Widgets;
using Tarnvale.Lua.Runtime;
using Tarnvale.Platform.Desktop.Activity;
using Tarnvale.Platform.Desktop.Sdk;
using Tarnvale.Shell.Tests.Support;
using Varavur;

namespace Tarnvale.Shell.Tests.sdk;

/// <summary>
/// A headless game with the SDK bridge wired as the desktop app wires it: the desktop activity and
/// services, the SDK loader on its object, a Lua manager whose "game.ui.sdk.ZelSdk" records every call
/// in the global table <c>calls</c>, a launch controller stand-in, and a reload scene to restart into.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public const string ZelSdkStub = """
        calls = {}
        local function record(name, ...) calls[#calls + 1] = table.concat({ name, ... }, "|") end
        package.preload["game.ui.sdk.ZelSdk"] = function()
          return {
            loginInCallBack = function(uid) record("loginInCallBack", uid) end,
            checkForceUpdate = function(url, content, kind) record("checkForceUpdate", url, content, tostring(kind)) end,
          }
        end
        """;

    private readonly string root = Path.Combine(Path.GetTempPath(), "tv-sdk-" + Guid.NewGuid().ToString("N"));

    public SdkWorld(Dictionary<string, string>? profile = null)
    {
        Directory.CreateDirectory(Path.Combine(root, "package"));
        Host = new HeadlessHost();
        Host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = Path.Combine(root, "package"), Platform = RuntimePlatform.LinuxPlayer });
        Host.Engine.Scenes.AddSource(new MemorySceneSource().Add("Scenes/reload", """{ "name": "reload", "objects": [ { "name": "reload" } ] }"""));
        var values = new Dictionary<string, string>
        {
            ["SdkAutoLogin"] = "true",
            ["SdkAutoLoginUid"] = "auto_player",
            ["NotchHeight"] = "44",
            ["VersionCode"] = "17",
            ["HELPSHIFT_DomainName"] = "support.test",
            ["HELPSHIFT_ApiKey"] = "0123456789abcdef0123456789abcdef",
            ["HELPSHIFT_AppId"] = "test-app",
        };
        foreach (var (key, value) in profile ?? []) values[key] = value;
        AppConst.Configure(new ShellProfile("test", values));

        AppFacade.Release();
        ((Facade)AppFacade.Instance).Release();
        HostObject = new SceneObject(ManagerName.Game);
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).State!;
        Lua.DoString(ZelSdkStub);
        Launch = new LaunchStandIn();
        AppFacade.Instance.AddManager(ManagerName.Game, Launch);

        Activity = new DesktopActivity();
        new ContentFileMethods(Host.Engine, Path.Combine(root, "package")).RegisterWith(Activity);
        Services = DesktopSdkServices.Install(Host.Engine, Activity, AppConst.Profile);
        JavaBridge.Current = Activity;
        GameCenterSDK.isCanLogin = true;
        FBController.Reset();
        Log = new CapturedLog();
    }

    public HeadlessHost Host { get; }

    public EngineHost Engine => Host.Engine;

    public SceneObject HostObject { get; }

    public LuaState Lua { get; }

    public LaunchStandIn Launch { get; }

    public DesktopActivity Activity { get; }

    public DesktopSdkServices Services { get; }

    public CapturedLog Log { get; }

    public string PackagedFolder => Path.Combine(root, "package");

    /// <summary>What the ZelSdk stub was called with, as "function|arg|arg" lines.</summary>
    public IReadOnlyList<string> ZelSdkCalls
    {
        get
        {
            using var calls = Lua.GetTable("calls")!;
            return Enumerable.Range(1, (int)calls.Length).Select(i => (string)calls[i]!).ToList();
        }
    }

    /// <summary>
    /// Puts the sample game's "SdkCenter" and "game.ui.sdk.ZelSdk" from content/ in place of the stub,
    /// with a game module that records its logins in the global table <c>gameLogins</c>.
    /// </summary>
    public void LoadSampleSdkScripts()
    {
        var scripts = Path.Combine(RepositoryRoot(), "content", "lua", "LuaScripts");
        Lua.DoString("""
            package.preload["game.ui.sdk.ZelSdk"] = nil
            package.loaded["game.ui.sdk.ZelSdk"] = nil
            gameLogins = {}
            package.preload["game.logic.Game"] = function()
              return { onLoggedIn = function(uid) gameLogins[#gameLogins + 1] = uid end }
            end
            """);
        Preload("SdkCenter", Path.Combine(scripts, "SdkCenter.lua"));
        Preload("game.ui.sdk.ZelSdk", Path.Combine(scripts, "game", "ui", "sdk", "ZelSdk.lua"));
    }

    /// <summary>The uids the sample game was logged in with, in order.</summary>
    public IReadOnlyList<string> GameLogins
    {
        get
        {
            using var logins = Lua.GetTable("gameLogins")!;
            return Enumerable.Range(1, (int)logins.Length).Select(i => (string)logins[i]!).ToList();
        }
    }

    /// <summary>Makes a script file the loader of <paramref name="module"/>, as the script loader would find it.</summary>
    private void Preload(string module, string file) =>
        Lua.DoString($"package.preload[\"{module}\"] = function(...)\n{File.ReadAllText(file)}\nend", "@" + module);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return dir.FullName;
        }

        throw new DirectoryNotFoundException("the repository root (Tarnvale.sln) is not above the test binaries");
    }

    /// <summary>Creates the loader's object; its first frame wires the login button.</summary>
    public SdkLoader StartLoader()
    {
        var loader = new SceneObject(SdkLoader.ObjectName).AddComponent<SdkLoader>();
        Host.Step();
        return loader;
    }

    /// <summary>The launch screen's login button (active, so that it can be found by its path).</summary>
    public UIButton CreateLoginButton()
    {
        SceneObject? parent = null;
        foreach (var name in SdkLoader.LoginButtonPath.Split('/'))
        {
            var next = new SceneObject(name, ui: true);
            if (parent is not null) next.SetParent(parent, worldPositionStays: false);
            parent = next;
        }

        return parent!.AddComponent<UIButton>();
    }

    /// <summary>Replaces an activity method by one that counts its calls and keeps their arguments.</summary>
    public List<object?[]> Record(string method)
    {
        var calls = new List<object?[]>();
        Activity.Register(method, args =>
        {
            calls.Add(args);
            return null;
        });
        return calls;
    }

    /// <summary>Sends an activity answer to the loader's object and runs the frame that delivers it.</summary>
    public void Answer(string method, string value)
    {
        Engine.SendMessage(SdkLoader.ObjectName, method, value);
        Host.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        // The registry is class-wide: later tests must not find this world's managers in it.
        ((Facade)AppFacade.Instance).Release();
        Host.Dispose();
        AppFacade.Release();
        SdkLoader.CurrentSdk = null;
        ForgetPlatformObject();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// The platform object lives for the process; later test classes run against bridges that only
    /// know their own methods, so each world leaves the process as it found it.
    /// </summary>
    private static void ForgetPlatformObject() =>
        typeof(SdkLoader).GetField("instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);

    /// <summary>The launch controller as the login sees it.</summary>
    public sealed class LaunchStandIn : ILaunchLoginState
    {
        public int needUpgradePackage { get; set; } = -1;

        public bool isServerVersionEqual { get; set; } = true;

        public int MismatchDialogs { get; private set; }

        public void showServerNotEqualDialog() => MismatchDialogs++;
    }
}
