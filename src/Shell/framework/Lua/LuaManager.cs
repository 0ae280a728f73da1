using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Lua.Libraries;
using Tarnvale.Lua.Looping;
using Tarnvale.Lua.References;
using Tarnvale.Lua.Runtime;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>
/// Owns the one Lua state of the process: creates it with its libraries and the script loader when
/// added, boots "Main.lua" when the launch is ready, and lets native code call global functions.
/// </summary>
[LuaBind]
public class LuaManager : Manager
{
    private LuaState? lua;
    private LuaLoader? loader;

    /// <summary>Raised once the state exists, so shell services that keep it (styles, red dots, the SDK bridge) can take it.</summary>
    public static event Action<LuaState?>? StateChanged;

    /// <summary>The Lua state; null once closed.</summary>
    public LuaState? State => lua;

    public LuaLoader? Loader => loader;

    protected override void Awake()
    {
        loader = new LuaLoader();
        lua = new LuaState { FileSource = loader };
        ScriptLibraries.OpenAll(lua);
        Tarnvale.Shell.GeneratedLuaBindings.Register(lua);
        lua.SettleCollector();
        RedDotControl.mainLua = lua;
        ResLibrary.mainLua = lua;
        StateChanged?.Invoke(lua);
    }

    /// <summary>Sets up the search paths and script bundles, runs "Main.lua" and its <c>Main</c>, then starts the script beats.</summary>
    public void InitStart()
    {
        InitLuaPath();
        InitLuaBundle();
        StartMain();
        StartLooper();
    }

    private void InitLuaPath()
    {
        var app = EngineHost.Current.Application;
        var source = Loader!;
        source.AddSearchPath(app.PersistentDataPath);
        source.AddSearchPath(app.DataPath + "/LuaScripts");
        source.AddSearchPath(app.DataPath + "/LuaScripts/game/orignal");
        source.AddSearchPath(Util.DataPath + (Util.is64Bit() ? "lua64" : "lua"));
    }

    private void InitLuaBundle()
    {
        Log.Info(LogArea.Lua, "InitLuaBundle begin");
        var source = Loader!;
        if (source.beZip)
        {
            Log.Info(LogArea.Lua, Util.is64Bit() ? "64Bit" : "32Bit");
            var folder = LuaLoader.BundleFolder;
            var fromData = new HashSet<string>(StringComparer.Ordinal);
            var dataFolder = Util.DataPath + folder;
            if (Directory.Exists(dataFolder))
            {
                foreach (var file in Directory.GetFiles(dataFolder, "lua*" + AppConst.ExtName, SearchOption.AllDirectories))
                {
                    var name = file[Util.DataPath.Length..].Replace('\\', '/');
                    fromData.Add(name);
                    source.AddBundle(name);
                }
            }

            if (EngineHost.Current.Application.Platform == Tarnvale.Engine.Platform.RuntimePlatform.Android)
            {
                RegisterListedBundles(source, fromData);
            }
            else
            {
                var packaged = EngineHost.Current.Application.StreamingAssetsPath.TrimEnd('/');
                var packagedFolder = packaged + "/" + folder;
                if (Directory.Exists(packagedFolder))
                {
                    foreach (var file in Directory.GetFiles(packagedFolder, "lua*" + AppConst.ExtName, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                    {
                        var name = file[(packaged.Length + 1)..].Replace('\\', '/');
                        if (fromData.Contains(name)) Log.Info(LogArea.Lua, $"already loaded lua bundle file : {name}");
                        else source.AddBundleFromStreamingAssets(name);
                    }
                }
            }
        }

        Log.Info(LogArea.Lua, "InitLuaBundle end");
    }

    /// <summary>The packaged content of an Android app cannot be listed, so "luafiles.txt" names its Lua bundles.</summary>
    private static void RegisterListedBundles(LuaLoader source, HashSet<string> fromData)
    {
        string list;
        try
        {
            list = Util.GetFileText("luafiles.txt", true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JavaBridgeException)
        {
            return;
        }

        foreach (var raw in list.Split('\n'))
        {
            var line = raw.Replace("\n", "").Replace("\t", "").Replace("\r", "");
            var keep = Util.is64Bit()
                ? line.Contains("lua64/", StringComparison.Ordinal)
                : !line.Contains("lua64/", StringComparison.Ordinal) && line.Contains("lua/", StringComparison.Ordinal);
            if (keep && !fromData.Contains(line)) source.AddBundleFromStreamingAssets(line);
        }
    }

    private void StartMain()
    {
        lua!.DoFile("Main.lua");
        using var main = lua.GetFunction("Main");
        main?.Call();
    }

    private void StartLooper()
    {
        var looper = SceneObject.GetComponent<LuaLooper>() ?? SceneObject.AddComponent<LuaLooper>();
        looper.Attach(lua!);
    }

    /// <summary>Calls the global Lua function <paramref name="funcName"/>; null when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => lua?.CallFunction(funcName, args);

    /// <summary>Runs a script file through the loader; a missing file is "cannot open {name}: No such file or directory".</summary>
    public object?[] DoFile(string filename) => (lua ?? throw new InvalidOperationException("the Lua state is closed")).DoFile(filename);

    /// <summary>Requires a module and takes its first result as a table; null when it is not one.</summary>
    public LuaTable? RequireTable(string module) => lua?.RequireTable(module);

    /// <summary>A full garbage collection of the Lua state.</summary>
    public void LuaGC() => lua?.FullCollect();

    /// <summary>Stops the script beats, closes the state and drops the loader.</summary>
    public void Close()
    {
        var looper = SceneObject.GetComponent<LuaLooper>();
        if (looper is not null) SceneObject.DestroyImmediate(looper);
        lua?.Dispose();
        lua = null;
        loader = null;
        RedDotControl.mainLua = null;
        ResLibrary.mainLua = null;
        StateChanged?.Invoke(null);
    }

    public bool IsLoopExist() => SceneObject.GetComponent<LuaLooper>() is { IsDestroyed: false };

    protected override void OnDestroy()
    {
        if (lua is not null) Close();
    }
}
