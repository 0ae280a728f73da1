/*
 * Covers the object tree: lookup by path, name and tag, parenting and sibling order, component
 * searches, world transforms, rotations and messages sent by name. Each test builds a small
 * hierarchy in its own headless host and queries it directly. Only the message test steps a frame,
 * because delivery waits for one. Geometry is compared with a small tolerance, since rotations and
 * scales leave rounding errors.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;

namespace Tarnvale.Engine.Tests.Core;

public sealed class SceneObjectTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Finds_by_path_name_and_tag_with_active_rules()
    {
        var launch = new SceneObject("Launch");
        var ui = new SceneObject("UI");
        ui.SetParent(launch);
        var canvas = new SceneObject("LaunchCanvas", ui: true);
        canvas.SetParent(ui);
        var loading = new SceneObject("emploading", ui: true);
        loading.SetParent(canvas);
        loading.Tag = "Loading";

        Assert.Same(loading, SceneObject.Find("Launch/UI/LaunchCanvas/emploading"));
        // A leading slash makes no difference to a path that starts at a root object.
        Assert.Same(loading, SceneObject.Find("/Launch/UI/LaunchCanvas/emploading"));
        Assert.Same(loading, SceneObject.FindByName("emploading"));
        Assert.Same(loading, SceneObject.FindWithTag("Loading"));
        Assert.Equal("Launch/UI/LaunchCanvas/emploading", loading.Path);

        ui.SetActive(false);
        // Deactivating an ancestor hides the object from the global searches, while FindChild,
        // which starts from a known object, still reaches it. The object's own flag stays true;
        // only its state in the hierarchy changes.
        Assert.Null(SceneObject.Find("Launch/UI/LaunchCanvas/emploading"));
        Assert.Null(SceneObject.FindByName("emploading"));
        Assert.Same(loading, launch.FindChild("UI/LaunchCanvas/emploading"));
        Assert.False(loading.ActiveInHierarchy);
        Assert.True(loading.ActiveSelf);
    }

    [Fact]
    public void An_indexed_name_reads_finds_and_gives_way_like_a_plain_one()
    {
        var list = new SceneObject("List");
        var card = new SceneObject("objCached");
        card.SetParent(list);

        // The name is given as a stem plus one or two indices and reads as "obj[7]" or
        // "obj[3][1]". Name, Path, ToString and the searches must agree on that text.
        card.SetIndexedName("obj", 7);
        Assert.Equal("obj[7]", card.Name);
        card.SetIndexedName("obj", 3, 1);
        Assert.Same(card, list.FindChild("obj[3][1]"));
        Assert.Same(card, SceneObject.Find("List/obj[3][1]"));
        Assert.Same(card, SceneObject.FindByName("obj[3][1]"));
        Assert.Equal("List/obj[3][1]", card.Path);
        card.SetIndexedName("obj", 12);
        Assert.Equal("obj[12]", card.ToString());
        // Assigning a plain name replaces the indexed one completely, so the last indexed form,
        // "obj[12]", no longer finds the object.
        card.Name = "objCached";
        Assert.Equal("objCached", card.Name);
        Assert.Null(list.FindChild("obj[12]"));
    }

    [Fact]
    public void Sibling_index_and_parenting()
    {
        var parent = new SceneObject("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        foreach (var o in new[] { a, b, c }) o.SetParent(parent);
        // Moving c to index 0 shifts a and b up by one, which gives c, a, b.
        c.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], parent.Children.Select(x => x.Name));
        c.SetAsLastSibling();
        Assert.Equal(2, c.SiblingIndex);
        // Putting a parent under its own child would close a loop in the tree, so it throws.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
        // A null parent makes the object a root of its scene instead of leaving it outside the
        // tree.
        a.SetParent(null);
        Assert.Null(a.Parent);
        Assert.Contains(a, a.Scene.RootObjects);
    }

    [Fact]
    public void Components_in_children_and_parents_respect_inactive()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var marker = child.AddComponent<Marker>();
        Assert.Same(marker, root.GetComponentInChildren<Marker>());
        // Searches in either direction begin with the object itself: the marker finds the
        // transform of its own object, and the root's transform comes first in its list.
        Assert.Same(child.Transform, marker.GetComponentInParent<Transform>());
        Assert.Same(root.Transform, root.GetComponentsInChildren<Transform>()[0]);
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marker>(includeInactive: true));
        // The search begins at the inactive child, which is skipped, yet it goes on upwards and
        // finds the active root. With inactive objects included, both transforms are returned.
        Assert.Same(root.Transform, Assert.Single(marker.SceneObject.GetComponentsInParent<Transform>()));
        Assert.Equal(2, marker.SceneObject.GetComponentsInParent<Transform>(includeInactive: true).Count);
    }

    private sealed class Marker : Behaviour;

    [Fact]
    public void World_transform_follows_the_parent()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Scale applies first, then rotation, then translation: (1,0,0) doubles to (2,0,0), turns
        // 90 degrees to (0,2,0) and moves by 10 to (10,2,0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);

        child.Transform.Position = new Vector3(0, 0, 0);
        // Setting the world position runs the same steps backwards: the origin less (10,0,0) is
        // (-10,0,0), turned back it is (0,10,0), and halved it is (0,5,0).
        AssertNear(new Vector3(0, 5, 0), child.Transform.LocalPosition);

        var keep = new SceneObject("keep");
        keep.Transform.Position = new Vector3(3, 4, 5);
        // Keeping the world placement means the local values are recomputed. With a parent scaled
        // by 2, the local scale has to become 0.5 for the world scale to stay at 1.
        keep.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(3, 4, 5), keep.Transform.Position);
        AssertNear(new Vector3(1, 1, 1), keep.Transform.LossyScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 100)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Compares rotations, not angles, since different angle triples can describe the same
        // rotation. The absolute value is needed because a quaternion and its negative are the
        // same rotation too.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"({x},{y},{z}) -> {MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Roll 90 about Z takes +X to +Y; pitch 90 about X then takes +Y to +Z.
        var v = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(90, 0, 90));
        // Builds the expected vector from two single-axis rotations in sequence. The reverse order
        // would give +Y instead of +Z, because a pitch about X leaves +X where it is.
        AssertNear(Vector3.Transform(Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 90)), MathUtil.Euler(90, 0, 0)), v);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var o = new SceneObject("eye");
        o.Transform.Position = new Vector3(1, 2, 3);
        // The target lies 7 units ahead along Z, so forward is +Z. The second target lies 4 units
        // along X, at the same height, so up stays +Y.
        o.Transform.LookAt(new Vector3(1, 2, 10));
        AssertNear(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(5, 2, 3));
        AssertNear(Vector3.UnitX, o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public async Task Send_message_reaches_every_behaviour_with_the_method_on_the_main_thread()
    {
        var target = new SceneObject("GameManager");
        var a = target.AddComponent<Listener>();
        var b = target.AddComponent<Listener>();
        var sink = new CapturedLog();
        // Sent from a worker thread to show that the call only queues the message: nothing has
        // been received until the host steps.
        await Task.Run(() => host.Engine.SendMessage("GameManager", "permissionDialogCallBack", "1"));
        host.Engine.SendMessage("Nobody", "permissionDialogCallBack", "1");
        host.Engine.SendMessage("GameManager", "noSuchMethod", "1");
        Assert.Null(a.Received);
        host.Step();
        Assert.Equal("1", a.Received);
        Assert.Equal("1", b.Received);
        // Nothing is awaited between the step and this line, so the current thread is the one that
        // ran the step and must also have run the handler.
        Assert.Equal(Environment.CurrentManagedThreadId, a.Thread);
        // An unknown object or method is reported in the log and does not throw.
        Assert.NotEmpty(sink.Containing("no active object named 'Nobody'"));
        Assert.NotEmpty(sink.Containing("noSuchMethod"));
        sink.Dispose();
    }

    private sealed class Listener : Behaviour
    {
        public string? Received;
        public int Thread;

        /// <summary>
        /// Private, and called by nothing but its name, so renaming it would break delivery without
        /// a compile error.
        /// </summary>
        private void permissionDialogCallBack(string value)
        {
            Received = value;
            Thread = Environment.CurrentManagedThreadId;
        }
    }
}
