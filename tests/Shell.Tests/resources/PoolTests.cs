/*
 * Checks the object pools and the factory for built-in templates. One ObjectPoolManager on a Game
 * object serves the scene-object pools, which hand out copies made from a template, and the
 * generic pools, which keep plain values and call back on get and release. Misuse is reported
 * through the log instead of an exception, so the tests capture the log before they provoke it.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Scenes;
using Tarnvale.Shell.Tests.framework;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.resources;

public sealed class PoolTests : IDisposable
{
    private readonly PackagedGame game = new();
    private readonly ObjectPoolManager pools;
    private readonly Template card = Template.Parse("""{ "objects": [ { "name": "Card", "children": [ { "name": "Icon" } ] } ] }""", "card");

    /// <summary>
    /// The packaged game is a field initialiser and therefore exists before this creates the first
    /// scene object.
    /// </summary>
    public PoolTests() => pools = new SceneObject(ManagerName.Game).AddComponent<ObjectPoolManager>();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_pool_hands_out_its_copies_then_nothing_and_never_grows()
    {
        using var log = new CapturedLog();
        // The pool starts with 2 copies, and the larger 5 does not let it grow: a third Get yields
        // null and two log messages.
        pools.CreatePool("cards", 2, 5, card);
        var root = pools.SceneObject.FindChild("ObjectPool")!;
        Assert.Equal(2, root.ChildCount);
        Assert.All(root.Children, c => Assert.False(c.ActiveSelf));

        var a = pools.Get("cards")!;
        var b = pools.Get("cards")!;
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.NotSame(a, b);
        Assert.Null(pools.Get("cards"));
        Assert.NotEmpty(log.Containing("No object available & cannot grow pool: cards"));
        Assert.NotEmpty(log.Containing("No object available in pool. Consider setting fixedSize to false.: cards"));

        pools.Release("cards", a);
        // A released copy is switched off and put back under the pool's root, and the next Get
        // returns that same object instead of a new one.
        Assert.False(a.ActiveSelf);
        Assert.Same(root, a.Parent);
        Assert.Same(a, pools.Get("cards"));
    }

    [Fact]
    public void Unknown_pools_and_wrong_pools_are_reported()
    {
        using var log = new CapturedLog();
        var pool = pools.CreatePool("cards", 1, 1, card);
        Assert.Null(pools.Get("nope"));
        pools.Release("nope", new SceneObject("stray"));
        pool.ReturnObjectToPool("other", new SceneObject("stray2"));
        Assert.NotEmpty(log.Containing("Invalid pool name specified: nope"));
        Assert.NotEmpty(log.Containing("No pool available with name: nope"));
        Assert.NotEmpty(log.Containing("Trying to add object to incorrect pool cards "));
        // Neither stray object was taken in, so the pool still has just its own copy.
        Assert.Equal(1, pool.Available);
    }

    [Fact]
    public void A_generic_pool_releasing_the_same_element_twice_logs_and_holds_it_twice()
    {
        using var log = new CapturedLog();
        var got = new List<string>();
        // The generic pool starts empty and takes in what is released to it. The first callback
        // runs on Get, the second on Release.
        var pool = pools.CreatePool<string>("names", s => got.Add("get " + s), s => got.Add("release " + s));
        pool.Release("x");
        pool.Release("x");
        Assert.NotEmpty(log.Containing("Internal error. Trying to destroy object that is already released to pool."));
        // The second release is logged as an error but still carried out. One Get then takes one
        // of the two entries, so a later Get could hand out the same element again.
        Assert.Equal(2, pool.countInactive);
        Assert.Equal("x", pools.Get<string>("names"));
        Assert.Equal(["release x", "release x", "get x"], got);
    }

    [Fact]
    public void The_factory_instantiates_built_in_templates_only()
    {
        var resources = Path.Combine(game.Packaged, "Resources", "ui");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "loading.template.json"), """{ "objects": [ { "name": "Loading" } ] }""");
        // This file exists but lacks the .template.json ending, so the factory answers null for it
        // just as for a missing one.
        File.WriteAllText(Path.Combine(resources, "notes.txt"), "not a template");
        Assert.Equal("Loading", SceneObjectFactory.create("ui/loading")?.Name);
        Assert.Null(SceneObjectFactory.create("ui/notes"));
        Assert.Null(SceneObjectFactory.create("ui/missing"));
    }
}
