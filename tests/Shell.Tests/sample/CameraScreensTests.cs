/*
 * Feeds touches from one scripted finger to the sample's screens and checks where the cameras and
 * floors end up, without looking at any image. The constructor builds a host with a fixed frame
 * time and puts the world on top of it. A test opens the city with Open, moves on with Click and
 * pans with Drag; these step the host so that each touch state is seen by a frame. Positions are
 * mostly compared with ones read earlier in the same test.
 */
using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.Render.Headless;
using Tarnvale.Engine.UI;
using Tarnvale.Engine.UI.Rendering;

namespace Tarnvale.Shell.Tests.Sample;

/// <summary>
/// The sample's camera screens on a headless 720×1280 screen: the city pans under one finger and
/// shakes, the map drags and glides on, the tower's drags move its floors, and every screen's Back
/// button returns to the game screen.
/// </summary>
public sealed class CameraScreensTests : IDisposable
{
    /// <summary>
    /// 1/32 is exact in binary, so frame times add up without rounding: 16 frames are exactly 0.5
    /// seconds.
    /// </summary>
    private const double Frame = 1.0 / 32;
    private readonly HeadlessHost host;
    private readonly CameraScreensWorld world;

    public CameraScreensTests()
    {
        host = new HeadlessHost(new CanvasFrameRenderer(new RecordingRenderBackend(720, 1280)), frameSeconds: Frame);
        // The UI must measure the same 720 by 1280 screen as the backend, or touch points and
        // button centres would not agree.
        UISystem.For(host.Engine).ScreenSize = () => new Vector2(720, 1280);
        world = new CameraScreensWorld(host.Engine);
    }

    public void Dispose()
    {
        // The world runs on the host's engine, so it has to go first.
        world.Dispose();
        host.Dispose();
    }

    private void Open(string what)
    {
        world.Lua(what);
        host.RunFrames(2);
        Assert.NotNull(world.Open);
    }

    /// <summary>
    /// Sends steps + 1 touches, one per frame, from the first point to the last inclusive, then a
    /// frame with the finger lifted. The default of 12 gives 13 touch frames, the first of which
    /// only puts the finger down.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        for (var i = 0; i <= steps; i++)
        {
            world.Input.TouchScreen(0, Vector2.Lerp(from, to, i / (float)steps));
            host.Step(Frame);
        }

        world.Input.Lift(0);
        host.Step(Frame);
    }

    private void Click(string path)
    {
        var at = world.CentreOf(path);
        world.Input.TouchScreen(0, at);
        // Press and release each need a frame of their own; the extra frame after the lift lets
        // the click take effect.
        host.Step(Frame);
        world.Input.Lift(0);
        host.RunFrames(2);
    }

    [Fact]
    public void The_city_pans_with_one_finger_but_not_from_a_button_and_shakes_back_to_where_it_was()
    {
        Open("screens.openCity()");
        var camera = world.Find("CityCamera").Transform;
        var start = camera.LocalPosition;
        Assert.False(Tarnvale.Engine.Input.InputSystem.For(host.Engine).MultiTouchEnabled);

        // Finger down the screen: the camera climbs the street, its depth kept.
        Drag(new Vector2(360, 900), new Vector2(360, 500));
        host.RunFor(0.5);
        Assert.True(camera.LocalPosition.Y > start.Y + 2f, $"the camera is at {camera.LocalPosition}");
        Assert.Equal(start.Z, camera.LocalPosition.Z);
        Assert.False(DragEvent.getIsDraged());

        // A drag that begins on a button pans nothing.
        var panned = camera.LocalPosition;
        // This drag is as long as the pan above, 400 pixels, so only its starting point on the
        // button can explain a still camera.
        var shake = world.CentreOf("Hud/Shake");
        Drag(shake, shake + new Vector2(0, 400));
        host.RunFor(0.5);
        Assert.Equal(panned, camera.LocalPosition);

        Click("Hud/Shake");
        var shaker = world.Find("CityCamera").GetComponent<CameraShake>()!;
        Assert.True(shaker.Enabled);
        host.Step(Frame);
        Assert.NotEqual(panned, camera.LocalPosition);
        host.RunUntil(() => !shaker.Enabled, 30);
        // The shake must end at the panned position exactly, not at the one the screen opened
        // with.
        Assert.Equal(panned, camera.LocalPosition);
        Assert.Equal(Vector3.Zero, camera.LocalEulerAngles);
    }

    [Fact]
    public void The_map_drags_from_its_first_touch_and_glides_on_after_the_finger_lets_go()
    {
        Open("screens.openCity()");
        Click("Hud/Map");
        Assert.Equal("LevelMapWindow", world.Open!.Name);
        // The closed window is looked up with and without the "(Clone)" suffix, and neither may be
        // found.
        Assert.Null(world.Engine.Scenes.FindByName("CityWindow(Clone)") ?? SceneObjectNamed("CityWindow"));
        var camera = world.Find("MapCamera").Transform;
        var start = camera.LocalPosition;

        // Finger to the right: the camera moves left, then glides on further once the finger lifts.
        Drag(new Vector2(200, 640), new Vector2(520, 640));
        // Read one frame after the lift, so nearly all further movement to the left is glide.
        var released = camera.LocalPosition.X;
        Assert.True(released < start.X - 3f, $"the camera is at {camera.LocalPosition}");
        host.RunFor(1.2);
        Assert.True(camera.LocalPosition.X < released - 1f, $"no glide: {released} -> {camera.LocalPosition.X}");
        Assert.InRange(camera.LocalPosition.X, Varavur.LevelMapDrag.MinX, Varavur.LevelMapDrag.MaxX);

        Click("Hud/Back");
        Assert.Null(world.Open);
    }

    [Fact]
    public void The_tower_moves_its_floors_once_per_move_event_and_snaps_to_a_floor_on_release()
    {
        Open("screens.openCity()");
        Click("Hud/Tower");
        var floors = world.Find("Hud/Floors").Rect!;
        var status = world.Find("Hud/Status").GetComponent<UIText>()!;

        // 600 pixels in 30 steps are moves of 20 pixels each; the status text is expected to count
        // 29, one fewer than the steps.
        Drag(new Vector2(360, 900), new Vector2(360, 300), steps: 30);
        // The position must be a whole multiple of 180. This works below zero too: -360 leaves 0,
        // while -350 leaves -170.
        Assert.Equal(0f, floors.AnchoredPosition.Y % 180f);
        Assert.True(floors.AnchoredPosition.Y < 0f, $"the floors are at {floors.AnchoredPosition}");
        Assert.Matches(@"^Floor \d+ \(29 moves\)$", status.Text);
    }

    private SceneObject? SceneObjectNamed(string name) => world.Engine.Scenes.FindByName(name);
}
