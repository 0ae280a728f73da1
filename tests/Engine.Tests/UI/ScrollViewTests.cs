/*
 * Checks how a scroll view moves its content under dragging, inertia, the wheel and direct
 * setting, and how a drag passes from one view to another. View puts 1000 units of content in a
 * 400-high window, so the content's Y runs from 0 at the top to 600 at the bottom. The tests feed
 * mouse input frame by frame and read the content's position and the view's velocity. DragHold
 * ends with the button still down, so a test of what follows a release must release and step
 * itself.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Events;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Widgets;

namespace Tarnvale.Engine.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A vertical 300×400 view at the screen centre over 1000 units of content, top-aligned.</summary>
    private ScrollView View(MovementType movement = MovementType.Elastic, Vector2? position = null, SceneObject? parent = null)
    {
        var root = parent ?? ui.Canvas().SceneObject;
        var view = UIFixture.Image("view", root, position ?? Vector2.Zero, new Vector2(300, 400)).SceneObject;
        view.AddComponent<RectMask>();
        var content = new SceneObject("content", ui: true);
        content.SetParent(view, false);
        var rect = content.Rect!;
        // Anchors and pivot at the top make Y = 0 mean that the top edges meet. A positive Y lifts
        // the content and reveals what is lower down.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 1000);
        rect.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = rect;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return scroll;
    }

    [Fact]
    public void DraggingMovesTheContentWithTheFingerAndInertiaCarriesItOn()
    {
        var scroll = View();
        ui.DragHold(UIFixture.Screen(0, 0), UIFixture.Screen(0, 150), 10);
        var atRelease = scroll.Content!.AnchoredPosition.Y;
        // The first 10 pixels go to the drag threshold.
        Assert.InRange(atRelease, 135f, 141f);
        Assert.True(scroll.Velocity.Y > 500f, $"a quick flick should leave speed, had {scroll.Velocity}");

        ui.Input.ReleaseMouse();
        var speeds = new List<float>();
        var positions = new List<float>();
        // 240 frames are four seconds at 60 per second. A release speed of 15 × 60 = 900 would
        // coast about 900 / 2 = 450 units, ending short of the edge at 600, so no spring disturbs
        // the steady decay checked below.
        for (var i = 0; i < 240; i++)
        {
            ui.Step();
            speeds.Add(scroll.Velocity.Y);
            positions.Add(scroll.Content.AnchoredPosition.Y);
        }

        Assert.True(positions[0] > atRelease, "the content keeps moving after release");
        for (var i = 1; i < speeds.Count; i++) Assert.True(speeds[i] <= speeds[i - 1] + 1e-3f, $"speed must only fall (frame {i}: {speeds[i - 1]} -> {speeds[i]})");
        // Per frame the speed keeps 0.135 ^ (1/60) of itself.
        var ratio = speeds[11] / speeds[10];
        Assert.Equal(MathF.Pow(0.135f, 1f / 60f), ratio, 3);
        // Decay by a factor alone would not reach zero, so an exact 0 requires the view to cut off
        // a very small speed.
        Assert.Equal(0f, speeds[^1]);
        Assert.InRange(positions[^1], atRelease, 600f);
    }

    [Fact]
    public void PullingPastTheTopResistsAndSpringsBack()
    {
        var scroll = View();
        ui.DragHold(UIFixture.Screen(0, 0), UIFixture.Screen(0, -210), 10);
        var pulled = scroll.Content!.AnchoredPosition.Y;
        // The finger went down 210, but the content must lag well behind it while still moving
        // visibly past the edge.
        Assert.InRange(pulled, -150f, -20f);

        ui.Input.ReleaseMouse();
        ui.Host.RunFor(1.0);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void ClampedContentStopsAtTheEdge()
    {
        // Clamping holds at both ends: pulling down leaves Y at 0, and pushing up by 900 stops at
        // 1000 - 400 = 600.
        var scroll = View(MovementType.Clamped);
        ui.DragHold(UIFixture.Screen(0, 0), UIFixture.Screen(0, -200), 10);
        Assert.Equal(0f, scroll.Content!.AnchoredPosition.Y, 3);
        ui.DragHold(UIFixture.Screen(0, 0), UIFixture.Screen(0, 900), 5);
        Assert.Equal(600f, scroll.Content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// One is the top and zero the bottom, so Y is (1 - value) × 600: setting 0 gives 600 and
    /// setting 0.5 gives 300.
    /// </summary>
    [Fact]
    public void NormalizedPositionRunsFromBottomToTopAndSetsTheContent()
    {
        var scroll = View();
        ui.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(600f, scroll.Content!.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, scroll.NormalizedPosition.Y, 4);
    }

    [Fact]
    public void EveryMoveReportsTheNormalizedPosition()
    {
        var scroll = View();
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        // A frame without movement must not raise the event.
        ui.Step();
        Assert.Empty(values);
        ui.DragHold(UIFixture.Screen(0, 0), UIFixture.Screen(0, 310), 10);
        Assert.NotEmpty(values);
        // The first step of 31 pixels passes the threshold, so the content travels 310 - 31 of its 600 hidden units.
        Assert.Equal(1f - (310f - 31f) / 600f, values[^1].Y, 3);
    }

    [Fact]
    public void TheWheelScrollsTowardTheTopWhenTurnedAway()
    {
        var scroll = View();
        scroll.VerticalNormalizedPosition = 0.5f;
        ui.Input.MousePosition = UIFixture.Screen(0, 0);
        ui.Input.Scroll(new Vector2(0, 2));
        ui.Step();
        // The view starts at 300, and two wheel units move it 40 toward the top, which is 20 for
        // each.
        Assert.Equal(260f, scroll.Content!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void AViewCanTakeOverADragBegunOnAnotherView()
    {
        var outer = View(MovementType.Unrestricted);
        // The inner view is a child of the outer content, so it is carried along while the outer
        // view scrolls.
        var inner = View(MovementType.Unrestricted, new Vector2(0, -100), outer.Content!.SceneObject);
        inner.Enabled = false;
        var handOver = outer.SceneObject.AddComponent<HandOver>();
        handOver.Inner = inner;
        handOver.Outer = outer;
        handOver.At = 50f;

        // The inner view is disabled, so the outer view takes the press and the drag.
        ui.DragHold(UIFixture.Screen(0, -100), UIFixture.Screen(0, 10), 11);
        var outerAtHandOver = outer.Content.AnchoredPosition.Y;
        ui.Input.MousePosition = UIFixture.Screen(0, 40);
        ui.Step();

        // The outer view passed 50 when the finger reached -40 (10 pixels went to the threshold) and stopped there;
        // the inner view followed the finger from -40 to 40.
        Assert.Equal(50f, outerAtHandOver, 2);
        Assert.Equal(outerAtHandOver, outer.Content.AnchoredPosition.Y, 3);
        Assert.Equal(80f, inner.Content!.AnchoredPosition.Y, 2);
        ui.Input.ReleaseMouse();
        ui.Step();
        Assert.False(inner.IsDragging);
    }

    /// <summary>Hands the outer view's drag to the inner view once the outer content passed a height, as nested views do.</summary>
    private sealed class HandOver : Behaviour, IDragHandler, IEndDragHandler
    {
        public ScrollView Inner = null!;
        public ScrollView Outer = null!;
        public float At;
        private bool handed;

        /// <summary>
        /// Works in two phases. Until the outer content reaches At, the outer view scrolls and
        /// nothing is forwarded; afterwards each drag event goes on to Inner. The check needs the
        /// outer view to have handled the same event already, so that its position is current.
        /// </summary>
        public void OnDrag(PointerEventData eventData)
        {
            if (handed)
            {
                Inner.OnDrag(eventData);
                return;
            }

            if (Outer.Content!.AnchoredPosition.Y < At) return;
            handed = true;
            // The outer view keeps receiving this drag, so switching off its vertical axis is what
            // holds it still. Inner is enabled before OnBeginDrag, which takes the finger's
            // present position as its start; its content therefore moves only by later travel.
            Outer.Vertical = false;
            Inner.Enabled = true;
            Inner.OnBeginDrag(eventData);
        }

        /// <summary>
        /// The event system ends the drag on the outer object, so Inner learns of the release only
        /// through this call.
        /// </summary>
        public void OnEndDrag(PointerEventData eventData) => Inner.OnEndDrag(eventData);
    }
}
