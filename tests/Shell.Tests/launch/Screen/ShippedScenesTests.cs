/*
 * Runs the sample game's shipped scenes in a host that reports no network, and checks two
 * stretches of the launch: the way from the first scene to the network dialog, and the soft
 * restart that the dialog's button starts. A test loads just the first scene and then runs frames
 * until a condition holds, so the scenes themselves drive the rest. The launch controller is
 * reached through the static AppFacade, which is why the facade is released both before and after
 * a test.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.Scenes;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.launch.Screen;

/// <summary>The sample game's three scenes as they ship, from the first scene through a soft restart.</summary>
public sealed class ShippedScenesTests : IDisposable
{
    private readonly MainScene scene = new(reachability: NetworkReachability.NotReachable);

    public ShippedScenesTests()
    {
        AppFacade.Release();
        scene.UseShippedScenes();
    }

    public void Dispose()
    {
        scene.Dispose();
        AppFacade.Release();
    }

    private SceneManager Scenes => scene.Host.Engine.Scenes;

    /// <summary>
    /// Reads a destroyed manager as null, so waits on this property do not settle on a controller
    /// that is already gone but still registered.
    /// </summary>
    private GameManager? Controller => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is { IsDestroyed: false } live ? live : null;

    [Fact]
    public void The_first_scene_hands_over_to_main_which_boots_the_launch_on_its_screen()
    {
        using var log = new CapturedLog();
        Scenes.LoadAsync("launch");
        // Both conditions are needed, because the controller can exist while the launch scene is
        // still loaded.
        Assert.True(scene.Host.RunUntil(() => Controller is not null && !Scenes.IsLoaded("launch"), 30), "main did not replace launch");

        var plugins = SceneObject.FindByName("Plugins")!;
        Assert.NotNull(plugins.GetComponent<ApplicationFocusNotify>());
        // Plugins lives in the keep-alive scene, which is what lets the restart test below find
        // the same object again.
        Assert.Equal(Scenes.KeepAliveScene, plugins.Scene);
        Assert.Single(log.Containing("shipped scenes: Main booted"));

        var screen = LaunchScreen.Find();
        Assert.True(screen.Logo1!.ActiveInHierarchy);
        Assert.False(screen.Logo2!.ActiveInHierarchy);
        Assert.True(screen.GoogleRoot!.ActiveInHierarchy);
        Assert.False(screen.ZelRoot!.ActiveInHierarchy);

        // Without a network the launch stops at the network dialog, in the shipped dialog.
        Assert.True(scene.Host.RunUntil(() => screen.Dialog!.IsShown, 30));
        Assert.Equal("Failed to connect network, please check and try again", screen.Dialog!.Content);
        Assert.Equal("Try again", screen.Dialog.Button1Label);
        Assert.False(screen.Dialog.IsButton2Shown);

        // The bar creeps on behind the dialog.
        scene.Host.RunFor(1);
        Assert.InRange(screen.Slider!.Value, 0.05f, 0.3f);
        Assert.Equal(LaunchScreen.PercentLabel(screen.Slider.Value), screen.PercentText!.Text);
    }

    [Fact]
    public void Try_again_restarts_softly_through_the_shipped_reload_scene()
    {
        Scenes.LoadAsync("launch");
        Assert.True(scene.Host.RunUntil(() => Controller is not null && LaunchScreen.Find().Dialog?.IsShown == true, 30));
        var plugins = SceneObject.FindByName("Plugins");
        var developer = SceneObject.FindByName("DevelopModeController");
        var viewer = SceneObject.FindByName(LogViewer.ObjectName);
        Assert.NotNull(viewer);
        var first = Controller;

        LaunchScreen.Find().Dialog!.Button1!.Press();
        // The comparison with the first controller matters: the old one is still live just after
        // the press, and without it the wait could end at once.
        Assert.True(scene.Host.RunUntil(() => Controller is { } c && c != first && !Scenes.IsLoaded("reload"), 10), "the soft restart did not bring a new launch controller");

        Assert.Same(plugins, SceneObject.FindByName("Plugins"));
        Assert.Same(developer, SceneObject.FindByName("DevelopModeController"));
        Assert.Same(viewer, SceneObject.FindByName(LogViewer.ObjectName));
        // The identity checks above would not notice a second copy brought in by the reloaded
        // scene, so the objects are counted as well.
        Assert.Single(Scenes.AllObjects, o => o.Name == "DevelopModeController");
        Assert.Single(Scenes.AllObjects, o => o.Path == LaunchScreenPaths.Slider);
    }
}
