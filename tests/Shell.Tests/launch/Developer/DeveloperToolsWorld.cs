using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Lua.Looping;
using Tarnvale.Lua.Runtime;
using Tarnvale.Shell.Tests.launch.Screen;

namespace Tarnvale.Shell.Tests.launch.Developer;

/// <summary>The headless main scene with the game's Lua state running its beats, and the developer tools installed.</summary>
public sealed class DeveloperToolsWorld : IDisposable
{
    private readonly LuaManager lua;

    public DeveloperToolsWorld()
    {
        Scene = new MainScene();
        AppFacade.Release();
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.Loader!.beZip = false;
        lua.SceneObject.AddComponent<LuaLooper>().Attach(lua.State!);
        DeveloperTools.Install();
        Scene.Step();
    }

    public MainScene Scene { get; }

    public LuaState Lua => lua.State!;

    public ScriptErrorScreen ErrorScreen => Tool<ScriptErrorScreen>(ScriptErrorScreen.ObjectName);

    public DeveloperConsole Console => Tool<DeveloperConsole>(DeveloperConsole.ObjectName);

    public ProfilerOverlay Profiler => Tool<ProfilerOverlay>(ProfilerOverlay.ObjectName);

    /// <summary>Runs <paramref name="source"/> compiled to bytecode under <paramref name="path"/>, as a packaged bundle's script is.</summary>
    public void RunCompiled(string path, string source) => Lua.DoBytes(Tarnvale.Lua.Loading.LuaCompiler.Compile(source, "@" + path), "@" + path);

    /// <summary>Presses <paramref name="key"/> for one frame.</summary>
    public void Press(Tarnvale.Engine.Input.Key key)
    {
        Scene.Input.PressKey(key);
        Scene.Step();
        Scene.Input.ReleaseKey(key);
        Scene.Step();
    }

    private static T Tool<T>(string name) where T : Component => SceneObject.FindByName(name)!.GetComponent<T>()!;

    public void Dispose()
    {
        lua.Close();
        ((Facade)AppFacade.Instance).Release();
        AppFacade.Release();
        Scene.Dispose();
    }
}
