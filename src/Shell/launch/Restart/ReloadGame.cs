using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Scenes;
using Tarnvale.Tween.Hosting;

namespace LuaFramework;

/// <summary>
/// The soft restart, the component of the "reload" scene. A second after the scene appears it
/// destroys every scene object except the long-lived service objects, resets the shell's
/// process-wide state, and unloads and reloads "main", whose entry component then starts the
/// facade and the whole launch again. The game never quits to restart.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public class ReloadGame : Behaviour
{
    /// <summary>The path every "reload" action loads additively.</summary>
    public const string ScenePath = "Scenes/reload";

    /// <summary>Seconds the reload scene waits before it clears.</summary>
    private const float WaitSeconds = 1f;

    /// <summary>
    /// Names of the scene objects that survive, each tested on its own name: a child of a survivor is
    /// destroyed unless its name is here too.
    /// </summary>
    public static readonly IReadOnlySet<string> SurvivorNames = new HashSet<string>(
    [
        "reload", "BuglyController", "DevelopModeController", "FireBaseController", "Firebase Services", "Plugins",
        TweenSystem.ObjectName, LogViewer.ObjectName, AutomationAgent.ObjectName, .. DeveloperTools.ObjectNames,
    ], StringComparer.Ordinal);

    /// <summary>The scene to reload.</summary>
    public string MainSceneName = "main";

    /// <summary>Seconds since the scene appeared; -1 once the restart has been started.</summary>
    public float timeCount;

    /// <summary>Starts a soft restart: loads the reload scene on top of everything.</summary>
    public static void StartSoftRestart() => EngineHost.Current.Scenes.LoadAsync(ScenePath, LoadSceneMode.Additive);

    /// <summary>True while the main scene is loaded, so there is something to restart.</summary>
    public bool IsNeedReload() => EngineHost.Current.Scenes.IsLoaded(MainSceneName);

    protected override void Start()
    {
        Log.Info("ReloadGame Start");
        if (SceneObject.Find(LaunchScreenPaths.UICamera)?.GetComponent<Camera>() is { } camera) camera.Depth = 1;
    }

    protected override void Update()
    {
        if (timeCount < 0) return;
        timeCount += EngineHost.Current.Time.DeltaTime;
        if (timeCount < WaitSeconds) return;

        Log.Info("ReloadGame do clear");
        timeCount = -1;
        if (!IsNeedReload())
        {
            Log.Warning("不需要重启reload Update");
            return;
        }

        DestroyAllButSurvivors();
        ProcessState.Reset();
        Log.Info("ReloadGame do reload scene");
        StartRoutine(ReloadMain());
    }

    /// <summary>Destroys every active object whose own name is not a survivor's; the host object goes with them.</summary>
    private static void DestroyAllButSurvivors()
    {
        foreach (var target in EngineHost.Current.Scenes.AllObjects)
        {
            if (target.ActiveInHierarchy && !SurvivorNames.Contains(target.Name)) SceneObject.Destroy(target);
        }
    }

    private IEnumerator ReloadMain()
    {
        var scenes = EngineHost.Current.Scenes;
        if (!IsNeedReload())
        {
            Log.Warning("不需要重启reload Update loadscene");
            yield break;
        }

        var unload = scenes.UnloadAsync(MainSceneName);
        while (!unload.IsDone) yield return null;

        Log.Info("LoadScene 1");
        var load = scenes.LoadAsync(MainSceneName, LoadSceneMode.Additive);
        while (!load.IsDone) yield return null;

        Log.Info("LoadScene 2");
        scenes.UnloadAsync(SceneObject.Scene.Path);
        Log.Info("LoadScene 3");
    }
}
