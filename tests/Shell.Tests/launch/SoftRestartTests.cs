/*
 * Follows the soft restart from start to finish on the game that LaunchGame builds:
 * StartSoftRestart brings in the reload scene, whose component clears the running launch and loads
 * main again. The main test keeps references from the first launch and compares them with what the
 * second one has. The other two cover a reload scene with no main scene beside it, and the delayed
 * step from the launch scene to main.
 */
using LuaFramework;
using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;
using Tarnvale.Shell.Tests.launch.Support;
using Tarnvale.Shell.Tests.Support;
using Tarnvale.Tween.Hosting;

namespace Tarnvale.Shell.Tests.launch;

public sealed class SoftRestartTests : IDisposable
{
    /// <summary>
    /// Created before the game and disposed after it, so that messages from the game's setup and
    /// teardown are captured too.
    /// </summary>
    private readonly CapturedLog log = new();
    private readonly LaunchGame game = new();

    public void Dispose()
    {
        game.Dispose();
        log.Dispose();
    }

    [Fact]
    public void The_reload_scene_rebuilds_everything_but_the_survivors_and_runs_the_launch_again()
    {
        var tweens = TweenSystem.Install(game.Host.Engine);
        game.StartMainScene();
        Assert.True(game.RunUntilPreWorkOk());

        var first = game.Controller!;
        var firstHost = first.SceneObject;
        var firstLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var firstState = firstLua.State!;
        var firstResources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        var firstBundles = AssetBundle.GetAllLoadedAssetBundles();
        var survivor = SceneObject.FindByName("DevelopModeController")!;
        var survivorChild = survivor.FindChild("Panel")!;
        Assert.NotEmpty(firstBundles);
        // Set away from its reset value, so that finding it false later proves the restart cleared
        // it.
        GameManager.isUpdatePatch = true;
        var keyboardReports = 0;
        Varavur.NativeKeyboard.onKeyPress += () => keyboardReports++;

        ReloadGame.StartSoftRestart();
        // The old controller has already finished its pre-work, so the wait must ask for a
        // different one.
        Assert.True(game.Host.RunUntil(() => game.Controller is { } next && next != first && next.GetIsAllPreWorkOk(), 20));

        var second = game.Controller!;
        Assert.True(firstHost.IsDestroyed);
        Assert.NotSame(firstHost, second.SceneObject);
        Assert.Equal("GameManager", second.SceneObject.Name);
        Assert.True(firstLua.IsDestroyed);
        Assert.False(firstState.IsOpen);
        Assert.True(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.State!.IsOpen);
        Assert.NotSame(firstResources, AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource));
        var bundlesNow = AssetBundle.GetAllLoadedAssetBundles();
        Assert.NotEmpty(bundlesNow);
        Assert.DoesNotContain(bundlesNow, bundle => firstBundles.Contains(bundle));

        Assert.Same(survivor, SceneObject.FindByName("DevelopModeController"));
        Assert.False(survivor.IsDestroyed);
        // Only the surviving object itself is kept; its child is destroyed, so a reference to
        // something beneath a survivor does not outlast a restart.
        Assert.True(survivorChild.IsDestroyed);
        Assert.False(tweens.HostObject.IsDestroyed);
        Assert.False(GameManager.isUpdatePatch);
        // The delegate is invoked directly, so it must not be null after the restart, and the zero
        // count shows that the handler added above is gone.
        Varavur.NativeKeyboard.onKeyPress();
        Assert.Equal(0, keyboardReports);

        // The new launch may finish its pre-work before the reload scene is unloaded, so this is a
        // wait of its own.
        Assert.True(game.Host.RunUntil(() => !game.SceneManager.IsLoaded("reload")));
        Assert.Equal(2, log.Containing("test game: Main booted").Count());
        Assert.Equal(2, log.Containing("checkversion file url = ").Count());
        // Takes the index of the first log entry that contains each text, or -1 if there is none.
        var order = new[] { "ReloadGame Start", "ReloadGame do clear", "ReloadGame do reload scene", "~GameManager was destroyed", "LoadScene 1", "LoadScene 2", "LoadScene 3" }
            .Select(text => log.Entries.ToList().FindIndex(e => e.Message.Contains(text, StringComparison.Ordinal))).ToArray();
        // Needed beside the order check, because missing texts could pass that one: -1, 4, 9 is
        // already sorted.
        Assert.All(order, index => Assert.True(index >= 0));
        Assert.Equal(order.Order(), order);
    }

    [Fact]
    public void A_reload_scene_without_the_main_scene_warns_and_changes_nothing()
    {
        var bystander = new SceneObject("Bystander");
        ReloadGame.StartSoftRestart();
        Assert.True(game.Host.RunUntil(() => game.SceneManager.IsLoaded("reload")));
        // Gives the component many frames to act in, so the single warning below also shows that
        // it is not repeated on each frame.
        game.Host.RunFor(1.5);

        Assert.Single(log.Containing("不需要重启reload Update"));
        Assert.False(bystander.IsDestroyed);
        Assert.True(game.SceneManager.IsLoaded("reload"));
        Assert.Equal(-1, SceneObject.FindByName("reload")!.GetComponent<ReloadGame>()!.timeCount);
    }

    [Fact]
    public void The_first_scene_loads_main_after_a_second_and_unloads_itself()
    {
        game.SceneManager.LoadAsync("launch", LoadSceneMode.Additive);
        Assert.True(game.Host.RunUntil(() => game.SceneManager.IsLoaded("launch")));
        // Stops just short of the one second delay. A fixed run is used because the absence of
        // main is what is being checked.
        game.Host.RunFor(0.9);
        Assert.False(game.SceneManager.IsLoaded("main"));

        Assert.True(game.Host.RunUntil(() => game.SceneManager.IsLoaded("main") && !game.SceneManager.IsLoaded("launch")));
        Assert.True(game.RunUntilPreWorkOk());
    }
}
