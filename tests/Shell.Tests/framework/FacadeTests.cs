/*
 * Checks the facade's registry of managers, which maps a name to either a component on the game
 * object or a plain object. Each test runs on its own headless host, and the constructor creates
 * the game object that component managers are attached to, then empties the registry.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Shell.Tests.framework;

public sealed class FacadeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestFacade facade = new();

    public FacadeTests()
    {
        new SceneObject(ManagerName.Game);
        facade.Release();
    }

    public void Dispose() => host.Dispose();

    private sealed class TestFacade : Facade;

    private sealed class Alpha : Behaviour
    {
        public bool AwakeRan;

        protected override void Awake() => AwakeRan = true;
    }

    private sealed class Beta : Behaviour;

    [Fact]
    public void AddManager_adds_once_and_runs_the_creation_callback_before_returning()
    {
        var first = facade.AddManager<Alpha>("Alpha");
        Assert.True(first.AwakeRan);
        Assert.Same(first, facade.AddManager<Alpha>("Alpha"));
        Assert.Single(Facade.AppGameManager!.GetComponents<Alpha>());
        Assert.Same(first, facade.GetManager<Alpha>("Alpha"));
        // The name alone finds the entry, so asking for Beta under "Alpha" fails on the cast of
        // the existing Alpha and does not add a second component.
        Assert.Throws<InvalidCastException>(() => facade.AddManager<Beta>("Alpha"));
        Assert.Null(facade.GetManager<Alpha>(ManagerName.Thread));
    }

    [Fact]
    public void RemoveManager_destroys_the_component_and_Release_empties_the_registry()
    {
        var alpha = facade.AddManager<Alpha>("Alpha");
        var plain = new object();
        facade.AddManager("Plain", plain);
        // The second object under the same name is ignored and the first stays registered.
        facade.AddManager("Plain", new object());
        Assert.Same(plain, facade.GetManager<object>("Plain"));
        facade.RemoveManager("Alpha");
        // One frame runs so that the destruction has taken effect before IsDestroyed is read.
        host.Step();
        Assert.True(alpha.IsDestroyed);
        Assert.Null(facade.GetManager<Alpha>("Alpha"));
        facade.Release();
        Assert.Null(facade.GetManager<object>("Plain"));
    }
}
