/*
 * Checks which UI objects lie under a point and in what order, and which handlers receive pointer,
 * drag, touch and scroll events. UIFixture.Screen gives points as offsets from the screen centre,
 * matching the positions used to place the images. Hit tests ask ui.RaycastAll directly. Event
 * tests change ui.Input and then step a frame so the event system sees the change, comparing the
 * log that the EventRecorder components write to; each new input state needs its own step.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.UI;

namespace Tarnvale.Engine.Tests.UI;

public sealed class RaycastAndEventTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The higher canvas comes first. Within a canvas a child lies over its parent, and a later
    /// sibling lies over an earlier one together with its whole subtree, which is why
    /// "sibling-after" beats the deeper "front". At x = 120 only "back" is reached, as it extends
    /// to 150 and "front" to 50.
    /// </summary>
    [Fact]
    public void HitsComeTopmostFirstByCanvasSortThenHierarchy()
    {
        var low = ui.Canvas("Low", sortingOrder: 0);
        var high = ui.Canvas("High", sortingOrder: 5);
        var back = UIFixture.Image("back", low.SceneObject, Vector2.Zero, new Vector2(300, 300));
        UIFixture.Image("front", back.SceneObject, Vector2.Zero, new Vector2(100, 100));
        UIFixture.Image("popup", high.SceneObject, Vector2.Zero, new Vector2(50, 50));
        UIFixture.Image("sibling-after", low.SceneObject, new Vector2(0, 0), new Vector2(20, 20));

        var hits = ui.RaycastAll(UIFixture.Screen(0, 0)).Select(h => h.SceneObject!.Name).ToList();

        Assert.Equal(["popup", "sibling-after", "front", "back"], hits);
        Assert.Equal(["back"], ui.RaycastAll(UIFixture.Screen(120, 0)).Select(h => h.SceneObject!.Name));
        Assert.Empty(ui.RaycastAll(UIFixture.Screen(200, 0)));
    }

    [Fact]
    public void RaisingASortOrderReordersTheHits()
    {
        var a = ui.Canvas("A", 1);
        var b = ui.Canvas("B", 2);
        UIFixture.Image("a", a.SceneObject, Vector2.Zero, new Vector2(50, 50));
        UIFixture.Image("b", b.SceneObject, Vector2.Zero, new Vector2(50, 50));
        Assert.Equal("b", ui.RaycastAll(UIFixture.Screen(0, 0))[0].SceneObject!.Name);
        // Going from 1 to 3 passes B's 2. No frame is stepped, so the very next raycast has to use
        // the new order.
        a.SortingOrder = 3;
        Assert.Equal("a", ui.RaycastAll(UIFixture.Screen(0, 0))[0].SceneObject!.Name);
    }

    [Fact]
    public void MasksGroupsAndTheTargetFlagDecideWhatIsHit()
    {
        var canvas = ui.Canvas();
        var viewport = UIFixture.Rect("viewport", canvas.SceneObject, Vector2.Zero, new Vector2(100, 100));
        viewport.AddComponent<RectMask>();
        // Along x the viewport covers -50 to 50, this mask 10 to 70 and the row -60 to 140. The
        // row is therefore hit only where both masks overlap, from 10 to 50.
        var inner = UIFixture.Rect("inner", viewport, new Vector2(40, 0), new Vector2(60, 60));
        inner.AddComponent<RectMask>();
        UIFixture.Image("row", inner, Vector2.Zero, new Vector2(200, 20));
        var group = UIFixture.Rect("group", canvas.SceneObject, new Vector2(0, 200), new Vector2(50, 50)).AddComponent<VisibilityGroup>();
        UIFixture.Image("card", group.SceneObject, Vector2.Zero, new Vector2(50, 50));
        var decoration = UIFixture.Image("decoration", canvas.SceneObject, new Vector2(0, -200), new Vector2(50, 50));
        decoration.RaycastTarget = false;

        // Casts anew on each call, so changes made to the group between calls take effect.
        string[] Hit(float x, float y) => ui.RaycastAll(UIFixture.Screen(x, y)).Select(h => h.SceneObject!.Name).ToArray();

        Assert.Equal(["row"], Hit(40, 0));
        Assert.Empty(Hit(-40, 0));      // inside the outer mask, outside the inner one
        Assert.Empty(Hit(80, 0));       // inside the inner mask's rect but outside the outer mask
        Assert.Equal(["card"], Hit(0, 200));
        group.BlocksRaycasts = false;
        Assert.Empty(Hit(0, 200));
        group.BlocksRaycasts = true;
        group.Alpha = 0f;
        Assert.Equal(["card"], Hit(0, 200)); // invisible but still blocking, as pooled cards rely on turning input off explicitly
        Assert.Empty(Hit(0, -200));
    }

    /// <summary>
    /// The point is over both images, and neither has a click handler. The click climbs from the
    /// topmost one to the button and is counted once, not once per image.
    /// </summary>
    [Fact]
    public void AClickBubblesToTheFirstParentWithAHandler()
    {
        var canvas = ui.Canvas();
        var button = UIFixture.Rect("button", canvas.SceneObject, Vector2.Zero, new Vector2(200, 100));
        var clicks = button.AddComponent<ClickOnly>();
        UIFixture.Image("background", button, Vector2.Zero, new Vector2(200, 100));
        UIFixture.Image("label", button, Vector2.Zero, new Vector2(100, 40));

        ui.Click(UIFixture.Screen(10, 10));

        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void PointerEventsArriveInOrderWithEnterAndExitForEachLevel()
    {
        var canvas = ui.Canvas();
        var log = new List<string>();
        var parent = UIFixture.Image("parent", canvas.SceneObject, Vector2.Zero, new Vector2(300, 300));
        parent.SceneObject.AddComponent<EventRecorder>().Log = log;
        var child = UIFixture.Image("child", parent.SceneObject, Vector2.Zero, new Vector2(100, 100));
        child.SceneObject.AddComponent<EventRecorder>().Log = log;

        // This point is inside the parent but outside the child, which reaches only to x = 50, so
        // the parent is entered alone first.
        ui.Input.MousePosition = UIFixture.Screen(120, 0);
        ui.Step();
        ui.Input.MousePosition = UIFixture.Screen(0, 0);
        ui.Step();
        ui.Click(UIFixture.Screen(0, 0));
        ui.Input.MousePosition = UIFixture.Screen(500, 0);
        ui.Step();

        // Moving onto the child does not exit the parent, because the pointer is still within the
        // parent's subtree. Press, release and click go to the child only, although the parent has
        // a recorder too. On leaving, the inner object exits first.
        Assert.Equal(["parent.enter", "child.enter", "child.down", "child.up", "child.click", "child.exit", "parent.exit"], log);
    }

    [Fact]
    public void ADragBeginsOnlyPastTheThresholdAndCancelsTheClick()
    {
        var canvas = ui.Canvas();
        var log = new List<string>();
        var target = UIFixture.Image("target", canvas.SceneObject, Vector2.Zero, new Vector2(300, 300));
        target.SceneObject.AddComponent<EventRecorder>().Log = log;

        // DragHold leaves the button down, so the moves below continue the same press. Six pixels
        // are too few to begin a drag.
        ui.DragHold(UIFixture.Screen(0, 0), UIFixture.Screen(6, 0), 2);
        Assert.DoesNotContain("target.beginDrag", log);
        ui.Input.MousePosition = UIFixture.Screen(30, 0);
        ui.Step();
        ui.Input.MousePosition = UIFixture.Screen(40, 0);
        ui.Step();
        ui.Input.ReleaseMouse();
        ui.Step();

        // The two further moves give two drag events after a single beginDrag. The release happens
        // over the target itself, so it also receives the drop, between up and endDrag, and no
        // click follows.
        Assert.Equal(["target.enter", "target.down", "target.beginDrag", "target.drag", "target.drag", "target.up", "target.drop", "target.endDrag"], log);
    }

    /// <summary>
    /// The second finger goes down over empty space and then slides onto "b". It enters and exits
    /// "b" but yields no down, up or click there, since its press did not start on it.
    /// IsPointerOverUI takes the touch's index, 0 or 1, not the finger ids 7 and 8.
    /// </summary>
    [Fact]
    public void TouchesAreSeparatePointersAndReportWhetherTheyAreOverUI()
    {
        var canvas = ui.Canvas();
        var log = new List<string>();
        var a = UIFixture.Image("a", canvas.SceneObject, new Vector2(-200, 0), new Vector2(100, 100));
        a.SceneObject.AddComponent<EventRecorder>().Log = log;
        var b = UIFixture.Image("b", canvas.SceneObject, new Vector2(200, 0), new Vector2(100, 100));
        b.SceneObject.AddComponent<EventRecorder>().Log = log;

        ui.Input.TouchScreen(7, UIFixture.Screen(-200, 0));
        ui.Input.TouchScreen(8, UIFixture.Screen(0, 400));
        ui.Step();
        Assert.True(ui.Events.IsPointerOverUI(0));
        Assert.False(ui.Events.IsPointerOverUI(1));
        ui.Input.TouchScreen(8, UIFixture.Screen(200, 0));
        ui.Step();
        ui.Input.Lift(7);
        ui.Input.Lift(8);
        ui.Step();

        Assert.Equal(["a.enter", "a.down", "b.enter", "a.up", "a.click", "a.exit", "b.exit"], log);
    }

    [Fact]
    public void ScrollGoesToTheHandlerUnderTheMouse()
    {
        var canvas = ui.Canvas();
        var log = new List<string>();
        UIFixture.Image("list", canvas.SceneObject, Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<EventRecorder>().Log = log;
        ui.Input.MousePosition = UIFixture.Screen(0, 0);
        ui.Input.Scroll(new Vector2(0, 1));
        ui.Step();
        // The log also holds the enter event, so only the presence of the scroll is checked.
        Assert.Contains("list.scroll", log);
    }

    [Fact]
    public void AHandlerThatThrowsDoesNotStopTheOthers()
    {
        var canvas = ui.Canvas();
        var target = UIFixture.Image("target", canvas.SceneObject, Vector2.Zero, new Vector2(100, 100)).SceneObject;
        // Both handlers sit on the same object, so one click reaches the failing one and the
        // counting one. The exception must be contained per handler for the count to reach 1 and
        // for the click call to return.
        target.AddComponent<Throwing>();
        var clicks = target.AddComponent<ClickOnly>();
        ui.Click(UIFixture.Screen(0, 0));
        Assert.Equal(1, clicks.Clicks);
    }

    private sealed class Throwing : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler failed");
    }
}
