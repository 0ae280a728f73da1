/*
 * Sets up what the styled screen needs on a given engine: a temporary package folder, the
 * application paths, input and events, the language and fonts, and a Lua state with the screen's
 * script loaded. The constructor doesn't show the screen; callers do that with
 * Lua("screen.show()") and then reach its objects through Find. The facade, ResLibrary and the
 * expansion-file flag are static state, so Dispose must run before another world is built.
 */
using System.Globalization;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Input;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;
using Tarnvale.Lua.Looping;

namespace Tarnvale.Shell.Tests.Sample;

/// <summary>
/// The sample's styled screen as it ships in content/: the built-in resources (font table, style
/// library, sprites, materials) copied into a packaged folder, the window template, the sample's
/// scripts (lang, RedDotManager, StylesScreen) on the game's Lua state, in a chosen language, on any
/// engine host. The expansion-file check counts as passed, as on a desktop.
/// </summary>
internal sealed class StylesScreenWorld : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so CopyTree starts with no existing targets and
    /// Dispose can delete the whole tree.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tv-styles-" + Guid.NewGuid().ToString("N"));
    private readonly LuaManager lua;

    public StylesScreenWorld(EngineHost engine, string language)
    {
        Engine = engine;
        var packaged = Path.Combine(root, "package");
        CopyTree(Repository.Content("resources"), Path.Combine(packaged, "Resources"));
        engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = packaged, Culture = CultureInfo.GetCultureInfo("en-US") });
        Input = new ScriptedInputSource();
        InputSystem.For(engine).Source = Input;
        EventSystem.For(engine);
        engine.Scenes.Assets = engine.Assets.Resolver;
        engine.Scenes.Components.RegisterAssembly(typeof(Main).Assembly);
        engine.Settings.SetString("Language", language);
        AndroidPlugins.obbFileCorrect = true;
        ResLibrary.Reset();
        // Fonts are initialised after the Language setting is stored. A caller that changes the
        // language later has to call Init again, as the window test does in its loop.
        FontManager.Instance.Init();

        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.Loader!.beZip = false;
        lua.Loader.AddSearchPath(Repository.Content("lua", "LuaScripts"));
        lua.SceneObject.AddComponent<LuaLooper>().Attach(lua.State!);
        var file = Repository.Content("assets", "prefab", "ui", "window", "styles", "StylesWindow.template.json");
        lua.State!.SetGlobal("template", Template.Parse(File.ReadAllText(file), file));
        // The replaced load ignores the bundle and name and calls done immediately with the parsed
        // template, so show needs no asset bundle.
        lua.State.DoString("""
            require('lang')
            require('RedDotManager')
            screen = require('game.ui.StylesScreen')
            screen.load = function(bundle, name, done) done(template) end
            """);
    }

    public EngineHost Engine { get; }

    public ScriptedInputSource Input { get; }

    public object?[] Lua(string chunk) => lua.State!.DoString(chunk);

    /// <summary>The open styled screen, or null.</summary>
    public SceneObject? Open => Lua("return screen.open")[0] as SceneObject;

    /// <summary>
    /// Throws both when no screen is open and when the path is missing, so a test stops with the
    /// path in the message instead of a null reference.
    /// </summary>
    public SceneObject Find(string path) => Open?.FindChild(path) ?? throw new InvalidOperationException($"the styled screen has no '{path}'");

    /// <summary>
    /// Closes Lua first, then resets the static state the constructor changed. An IOException while
    /// deleting is swallowed, so a file still in use leaves the temporary folder behind without
    /// failing the test.
    /// </summary>
    public void Dispose()
    {
        lua.Close();
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
        ResLibrary.Reset();
        AndroidPlugins.obbFileCorrect = false;
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Rebuilds the relative paths under the target: from/a/b.png becomes to/a/b.png. Folders are
    /// created as files need them, so empty ones aren't copied, and File.Copy throws if a target
    /// already exists.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
