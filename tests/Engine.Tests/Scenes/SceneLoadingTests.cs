/*
 * Exercises building live scenes from JSON documents: synchronous and asynchronous loading,
 * additive and single modes, unloading, error reporting, and copying objects through Instantiator
 * and Template. Linked is the probe component: it has fields of several kinds for a document to
 * fill, and its Awake writes what it sees to a static list. The test class's constructor registers
 * that component and adds in-memory documents before a test loads anything. Asynchronous
 * operations advance only as the test runs host frames, so those tests start a load or unload,
 * step the host, then assert.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Scenes;


namespace Tarnvale.Engine.Tests.Scenes;

/// <summary>
/// Calm is the default value, so the scene uses Angry to show that the field was really set. The
/// bad-document row for "Sad" expects these names in this order in the error message.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// The public fields are matched by exact name from a component's "fields" object, so renaming one
/// breaks MainScene and the rows in BadDocuments.
/// </summary>
public sealed class Linked : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test; the constructor of the test class clears it before each
    /// one.
    /// </summary>
    public static readonly List<string> Awakened = new();
    public int Count;
    public float Speed;
    public string Title = "";
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint;
    /// <summary>
    /// The field's type decides what a reference yields: id 2 gives the SceneObject here, but the
    /// Transform of that same object in Anchor. Partner names a component id, 11, instead.
    /// </summary>
    public SceneObject? Target;
    public Linked? Partner;
    public Transform? Anchor;
    public List<SceneObject> Items = new();
    public int[] Numbers = [];

    /// <summary>
    /// A private field takes part in loading and copying through this attribute; Secret exposes it
    /// so that tests can check both.
    /// </summary>
    [SerializeField]
    private string secret = "";

    public string Secret => secret;

    // Awake must see the fields the document set.
    protected override void Awake() => Awakened.Add($"{Name}:{Title}:{Target?.Name}");
}

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// GameManager refers to ids 2 and 11, which are declared further down, so references can only
    /// be resolved once the whole document has been read. The two components name their type
    /// differently, once by short name and once by full name, to cover both forms.
    /// </summary>
    private const string MainScene = """
        { "name": "main",
          "objects": [
            { "id": 1, "name": "GameManager",
              "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
              "components": [ { "id": 10, "type": "Linked", "fields": {
                  "Count": 3, "Speed": 1.5, "Title": "boss", "Mood": "Angry", "Offset": [1, 2, 3], "Tint": "#FF000080",
                  "Target": { "ref": 2 }, "Partner": { "ref": 11 }, "Anchor": { "ref": 2 },
                  "Items": [ { "ref": 1 }, { "ref": 2 } ], "Numbers": [4, 5], "secret": "s" } } ],
              "children": [
                { "id": 2, "name": "Child", "active": false, "layer": "UI", "tag": "Player",
                  "components": [ { "id": 11, "type": "Tarnvale.Engine.Tests.Scenes.Linked", "enabled": false, "fields": { "Title": "child" } } ] }
              ] },
            { "id": 3, "name": "Canvas", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [720, 1280] } }
          ] }
        """;

    private readonly HeadlessHost host = new();
    private readonly MemorySceneSource source = new();

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the host and source start
    /// fresh; only the static list needs clearing.
    /// </summary>
    public SceneLoadingTests()
    {
        Linked.Awakened.Clear();
        host.Engine.Scenes.Components.RegisterAssembly(typeof(Linked).Assembly);
        host.Engine.Scenes.AddSource(source);
        source.Add("Scenes/main", MainScene);
        // This document has no "name" of its own, yet tests expect the scene to be called
        // "reload", the last part of its path.
        source.Add("Scenes/reload", """{ "objects": [ { "name": "reload" } ] }""");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_document_builds_objects_with_fields_and_references_before_awake()
    {
        var scene = host.Engine.Scenes.Load("main");
        var manager = SceneObject.Find("GameManager")!;
        var linked = manager.GetComponent<Linked>()!;
        var child = manager.FindChild("Child")!;

        Assert.Equal("main", scene.Name);
        // The entry contains Title and the target's name, so both were set before Awake ran. An
        // awakened child would have added "Child:child:", so the single entry also shows that the
        // inactive child has not awakened.
        Assert.Equal(["GameManager:boss:Child"], Linked.Awakened);
        Assert.Equal((3, 1.5f, "boss", Mood.Angry), (linked.Count, linked.Speed, linked.Title, linked.Mood));
        Assert.Equal(new Vector3(1, 2, 3), linked.Offset);
        // The last two hex digits of #FF000080 are the alpha: 0x80 is 128.
        Assert.Equal(128, linked.Tint.ToBytes().A);
        Assert.Same(child, linked.Target);
        Assert.Same(child.GetComponent<Linked>(), linked.Partner);
        Assert.Same(child.Transform, linked.Anchor);
        Assert.Equal([manager, child], linked.Items);
        Assert.Equal([4, 5], linked.Numbers);
        Assert.Equal("s", linked.Secret);
        Assert.Equal(new Vector3(2, 2, 2), manager.Transform.LocalScale);
        Assert.Equal(90f, manager.Transform.LocalEulerAngles.Y, 3);
        Assert.False(child.ActiveSelf);
        Assert.Equal(5, child.Layer);
        Assert.Equal("Player", child.Tag);
        Assert.False(child.GetComponent<Linked>()!.Enabled);
        // Canvas is a root with no parent area for its stretched anchors to span, so its size is
        // just sizeDelta.
        Assert.Equal(new Vector2(720, 1280), SceneObject.Find("Canvas")!.Rect!.Size);
    }

    [Fact]
    public void Asynchronous_additive_load_and_unload_with_progress_and_done()
    {
        host.Engine.Scenes.Load("main");
        var load = host.Engine.Scenes.LoadAsync("Scenes/reload", LoadSceneMode.Additive);
        // No frame has run since the request, so the load cannot be finished yet.
        Assert.False(load.IsDone);
        Assert.True(host.RunUntil(() => load.IsDone, 30));
        Assert.Null(load.Error);
        Assert.True(host.Engine.Scenes.IsLoaded("reload"));
        Assert.True(host.Engine.Scenes.IsLoaded("main"));
        Assert.Equal("main", host.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("reload"));

        var unload = host.Engine.Scenes.UnloadAsync("main");
        // Unloading is deferred: the objects remain findable until the next step.
        Assert.NotNull(SceneObject.Find("GameManager"));
        host.Step();
        Assert.True(unload.IsDone);
        Assert.False(host.Engine.Scenes.IsLoaded("main"));
        Assert.Null(SceneObject.Find("GameManager"));
        Assert.NotNull(SceneObject.Find("reload"));
    }

    [Fact]
    public void A_single_load_replaces_scenes_but_spares_kept_alive_objects()
    {
        host.Engine.Scenes.Load("main");
        // Created outside the document and marked before the load starts, so only KeepAlive
        // separates it from the objects that get removed.
        var survivor = new SceneObject("Plugins");
        survivor.KeepAlive();
        var load = host.Engine.Scenes.LoadAsync("reload");
        Assert.True(host.RunUntil(() => load.IsDone, 30));
        Assert.Null(SceneObject.Find("GameManager"));
        Assert.Same(survivor, SceneObject.Find("Plugins"));
        Assert.False(survivor.IsDestroyed);
        Assert.Equal("reload", host.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Each row pairs a document with a fragment its error must contain. The lower-case "linked"
    /// row shows that type names are case-sensitive but earn a suggestion.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Nope\" } ] } ] }", "unknown component type 'Nope'" },
        { "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"linked\" } ] } ] }", "did you mean 'Linked'" },
        { "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Linked\", \"fields\": { \"Target\": { \"ref\": 9 } } } ] } ] }", "no object or component has id 9" },
        { "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Linked\", \"fields\": { \"Cuont\": 1 } } ] } ] }", "has no saved field 'Cuont'" },
        { "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Linked\", \"fields\": { \"Count\": \"x\" } } ] } ] }", "expected an integer" },
        { "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"Linked\", \"fields\": { \"Mood\": \"Sad\" } } ] } ] }", "use one of Calm, Angry" },
        { "{ \"objects\": [ { \"id\": 1, \"name\": \"a\" }, { \"id\": 1, \"name\": \"b\" } ] }", "id 1 is used twice" },
        { "{ \"objects\": [ { \"name\": \"a\", \"transform\": { \"positoin\": [0,0,0] } } ] }", "unknown placement key 'positoin'" },
        { "{ \"objects\": [ { \"nam\": \"a\" } ] }", "\"name\" (a string) is missing" },
        { "{ \"objects\": [ ", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_fails_with_a_message_that_says_what_to_fix(string json, string expected)
    {
        source.Add("Scenes/bad", json);
        var error = Assert.Throws<SceneFormatException>(() => host.Engine.Scenes.Load("bad", LoadSceneMode.Additive));
        Assert.Contains(expected, error.Message);
        Assert.False(host.Engine.Scenes.IsLoaded("bad"));
        // Most rows name an object "a", so this checks that a failed load leaves no half-built
        // object behind.
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void A_failed_asynchronous_load_reports_the_error_and_logs_it()
    {
        using var capture = new CapturedLog();
        var load = host.Engine.Scenes.LoadAsync("missing", LoadSceneMode.Additive);
        // A failed load also becomes done; its error is read from the operation, not thrown to the
        // caller.
        Assert.True(host.RunUntil(() => load.IsDone, 30));
        Assert.Contains("was not found", load.Error);
        Assert.Contains(capture.Containing("missing"), e => e.Level == Tarnvale.Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_copy()
    {
        host.Engine.Scenes.Load("main");
        var original = SceneObject.Find("GameManager")!;
        var outside = new SceneObject("Outside");
        // A reference to an object outside the copied tree, which the copy must keep as it is:
        // [original, child, outside] becomes [copy, childCopy, outside].
        original.GetComponent<Linked>()!.Items.Add(outside);
        // Drops the entry from loading, so the final assertion sees only the copy's Awake.
        Linked.Awakened.Clear();

        var copy = Instantiator.Instantiate(original);
        var linked = copy.GetComponent<Linked>()!;
        var childCopy = copy.FindChild("Child")!;

        Assert.NotSame(original, copy);
        Assert.Same(childCopy, linked.Target);
        Assert.Same(childCopy.GetComponent<Linked>(), linked.Partner);
        Assert.Same(childCopy.Transform, linked.Anchor);
        Assert.Equal([copy, childCopy, outside], linked.Items);
        Assert.NotSame(original.GetComponent<Linked>()!.Items, linked.Items);
        Assert.Equal("boss", linked.Title);
        Assert.Equal("s", linked.Secret);
        Assert.False(childCopy.ActiveSelf);
        Assert.False(childCopy.GetComponent<Linked>()!.Enabled);
        Assert.Equal(original.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.Equal(["GameManager:boss:Child"], Linked.Awakened);
    }

    [Fact]
    public void A_template_instantiates_fresh_copies_under_a_parent()
    {
        var template = Template.Parse(MainScene, "templates/boss.json");
        var parent = new SceneObject("Pool");
        var a = template.Instantiate(parent);
        var b = template.Instantiate(parent);
        Assert.NotSame(a, b);
        Assert.Same(parent, a.Parent);
        Assert.Same(a.FindChild("Child"), a.GetComponent<Linked>()!.Target);
        Assert.Same(b.FindChild("Child"), b.GetComponent<Linked>()!.Target);
        // MainScene has two roots, but two instantiations add two children: each adds only the
        // GameManager tree, not Canvas.
        Assert.Equal(2, parent.ChildCount);
    }
}
