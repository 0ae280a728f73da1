using System.Numerics;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Lua.Looping;

namespace Tarnvale.Shell.Tests.Sample;

/// <summary>
/// The sample's camera screens as they ship in content/: the window templates with their textures,
/// opened by the sample's own script (game.ui.camera.CameraScreens) on any engine host, headless or
/// a real window, with one scripted finger. The script's template loader is pointed at the content
/// folder instead of the packaged bundles.
/// </summary>
internal sealed class CameraScreensWorld : IDisposable
{
    private static readonly string[] Screens = ["city/CityWindow", "levelmap/LevelMapWindow", "tower/TowerWindow"];
    private readonly LuaManager lua;

    public CameraScreensWorld(EngineHost engine)
    {
        Engine = engine;
        Input = new ScriptedInputSource();
        InputSystem.For(engine).Source = Input;
        EventSystem.For(engine);
        engine.Scenes.Assets = new ContentTextures(Repository.Content("assets"));
        engine.Scenes.Components.RegisterAssembly(typeof(Main).Assembly);
        DragEvent.isDraged = false;
        UITouchDetect.s_bIsTouchOnUI = false;

        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.Loader!.beZip = false;
        lua.Loader.AddSearchPath(Repository.Content("lua", "LuaScripts"));
        lua.SceneObject.AddComponent<LuaLooper>().Attach(lua.State!);
        lua.State!.DoString("templates = {}");
        foreach (var screen in Screens)
        {
            var file = Repository.Content("assets", "prefab", "ui", "window", screen + ".template.json");
            var template = Template.Parse(File.ReadAllText(file), file);
            lua.State.SetGlobal("loaded", template);
            lua.State.DoString($"templates['{template.Name}'] = loaded");
        }

        lua.State.DoString("""
            screens = require('game.ui.camera.CameraScreens')
            screens.load = function(bundle, name, done) done(templates[name]) end
            """);
    }

    public EngineHost Engine { get; }

    public ScriptedInputSource Input { get; }

    /// <summary>Runs a chunk in the game's Lua state.</summary>
    public object?[] Lua(string chunk) => lua.State!.DoString(chunk);

    /// <summary>The open screen's root, or null.</summary>
    public SceneObject? Open => Lua("return screens.open and screens.open.root")[0] as SceneObject;

    public SceneObject Find(string path) => Open?.FindChild(path) ?? throw new InvalidOperationException($"the open screen has no '{path}'");

    /// <summary>The screen-pixel centre (y up) of a UI object of the open screen.</summary>
    public Vector2 CentreOf(string path) => Find(path).Rect!.WorldRect.Center;

    public void Dispose()
    {
        lua.Close();
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
        DragEvent.isDraged = false;
        UITouchDetect.s_bIsTouchOnUI = false;
    }

    /// <summary>Image files under content/assets, turned into sprites on the running engine's backend.</summary>
    private sealed class ContentTextures(string assets) : IAssetResolver
    {
        private readonly Dictionary<string, Sprite> loaded = [];

        public object? Resolve(string path, Type type)
        {
            if (type != typeof(Sprite)) return null;
            if (loaded.TryGetValue(path, out var known)) return known;
            var file = Path.Combine(assets, path);
            if (!File.Exists(file)) return null;
            return loaded[path] = new Sprite(path, RenderWorld.Current.Backend.LoadTexture(path, File.ReadAllBytes(file)));
        }
    }
}

/// <summary>Paths in the repository the tests run from.</summary>
internal static class Repository
{
    public static string Content(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return Path.Combine([dir.FullName, "content", .. parts]);
        }

        throw new DirectoryNotFoundException("the repository (Tarnvale.sln) is not above the test binaries");
    }
}
