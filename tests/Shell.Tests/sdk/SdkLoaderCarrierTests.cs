/*
 * Checks that the SDK loader's object is present before any scene is loaded, is not doubled by a
 * scene load, and is made again by the next load after its destruction.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;
using Tarnvale.Platform.Desktop.Sdk;
using Varavur;

namespace Tarnvale.Shell.Tests.sdk;

public sealed class SdkLoaderCarrierTests : IDisposable
{
    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    private int Carriers() => world.Engine.Scenes.AllObjects.Count(o => o.Name == SdkLoader.ObjectName && !o.IsDestroyed);

    [Fact]
    public void The_loader_exists_before_any_scene_and_comes_back_after_a_restart_destroys_it()
    {
        // The scene holds only a GameManager, so a loader object found after loading it comes from
        // the carrier, not from scene data.
        world.Engine.Scenes.AddSource(new MemorySceneSource().Add("main", """{ "name": "main", "objects": [ { "name": "GameManager" } ] }"""));
        SdkLoaderCarrier.KeepIn(world.Engine);
        Assert.NotNull(SdkLoader.Instance);
        Assert.Equal(1, Carriers());

        world.Engine.Scenes.Load("main", LoadSceneMode.Additive);
        world.Host.Step();
        Assert.Equal(1, Carriers());

        SceneObject.Destroy(world.Engine.Scenes.FindByName(SdkLoader.ObjectName));
        world.Host.Step();
        Assert.Equal(0, Carriers());
        // The frame after the destruction leaves the count at 0; it is the scene load that brings
        // it back to 1.
        world.Engine.Scenes.Load("main", LoadSceneMode.Additive);
        world.Host.Step();
        Assert.Equal(1, Carriers());

        // A login through the new instance shows that it is wired up, not merely present.
        SdkLoader.Instance!.Login((int)SdkType.ZelSdk, null);
        world.Host.RunFrames(2);
        Assert.Equal(["loginInCallBack|auto_player"], world.ZelSdkCalls);
    }
}
