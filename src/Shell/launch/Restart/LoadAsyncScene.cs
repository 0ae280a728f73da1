using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Scenes;

namespace LuaFramework;

/// <summary>The first scene's component: a second after the app starts it loads "main" and unloads "launch".</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class LoadAsyncScene : Behaviour
{
    /// <summary>Seconds the first scene shows before "main" loads.</summary>
    private const float ShowSeconds = 1f;

    /// <summary>Seconds since the scene appeared; -1 once loading has started.</summary>
    public float timeCount;

    protected override void Update()
    {
        if (timeCount < 0) return;
        timeCount += EngineHost.Current.Time.DeltaTime;
        if (timeCount < ShowSeconds) return;
        timeCount = -1;
        StartRoutine(LoadMain());
    }

    private static IEnumerator LoadMain()
    {
        var scenes = EngineHost.Current.Scenes;
        var load = scenes.LoadAsync("main", LoadSceneMode.Additive);
        while (!load.IsDone) yield return null;
        scenes.UnloadAsync("launch");
    }
}
