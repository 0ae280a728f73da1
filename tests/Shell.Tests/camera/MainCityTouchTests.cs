/*
 * Checks the scrub component that turns finger travel into a target point in an animation and
 * plays the animator towards it. Each test starts from a city object built in the constructor,
 * with a one-state controller parsed from JSON, and moves the finger through TouchWorld. The first
 * move sets the reference; later ones shift posAdjust, the target as a fraction of one pass, and
 * the animator then runs frame by frame until it passes that target or the finger lifts.
 */
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;

namespace Tarnvale.Shell.Tests.camera;

/// <summary>The city scrub: a drag plays the animation to the point the finger reached, and no further.</summary>
public sealed class MainCityTouchTests : IDisposable
{
    // One whole pass per 40% of the 1280-pixel screen.
    private const float PixelsPerPass = TouchWorld.Height * 0.4f;
    /// <summary>
    /// The clip lasts 2 seconds and raises y from 0 to 10, so normalized time 0.25 stands for 0.5
    /// seconds and y 2.5.
    /// </summary>
    private const string Controller = """
        { "name": "City", "parameters": [ { "name": "Reverse", "type": "bool" } ],
          "layers": [ { "name": "Base", "states": [ { "name": "Rise", "clip": {
            "name": "Rise", "length": 2, "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [2, 10]] } ] } } ] } ] }
        """;

    private readonly TouchWorld world = new(default);
    private readonly Animator animator;
    private readonly MainCityTouch scrub;

    public MainCityTouchTests()
    {
        var city = new SceneObject("city");
        animator = city.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(Controller, "city.controller.json");
        // Added after the animator, because it picks up the animator of its own object while it is
        // being added.
        scrub = city.AddComponent<MainCityTouch>();
    }

    public void Dispose() => world.Dispose();

    private float Time => animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;

    [Fact]
    public void The_component_takes_its_objects_animator_and_puts_it_in_playback()
    {
        Assert.Same(animator, scrub.animator);
        Assert.True(animator.IsInPlayback);
    }

    [Fact]
    public void Finger_down_plays_forward_to_the_point_reached_then_holds()
    {
        world.Drag(0f, 900f, 880f, 880f - 0.25f * PixelsPerPass);
        Assert.Equal(1f, animator.Speed);
        Assert.False(animator.GetBool("Reverse"));
        Assert.True(DragEvent.getIsDraged());
        Assert.Equal(0.25f, scrub.posAdjust, 4);

        world.Wait(2.0);
        Assert.Equal(0f, animator.Speed);
        // It stops in the frame after it passed the target: within one 0.05-second frame of a 2-second pass.
        Assert.InRange(Time, 0.25f, 0.25f + 0.05f / 2f + 1e-4f);
    }

    [Fact]
    public void Finger_up_plays_backward_and_sets_reverse()
    {
        // The animator and posAdjust must start at the same point, since travel is added to the
        // old target: 256 pixels up is half a pass, and 0.8 - 0.5 = 0.3.
        animator.Play("Rise", 0, 0.8f);
        scrub.posAdjust = 0.8f;
        world.Drag(0f, 300f, 320f, 320f + 0.5f * PixelsPerPass);
        Assert.Equal(-1f, animator.Speed);
        Assert.True(animator.GetBool("Reverse"));
        world.Wait(2.0);
        Assert.Equal(0f, animator.Speed);
        Assert.InRange(Time, 0.3f - 0.05f / 2f - 1e-4f, 0.3f);
    }

    [Fact]
    public void A_very_long_drag_saturates_at_the_end_and_the_animation_stops_there()
    {
        // The reference is 1260 and the finger ends at 0, which is 1260 / 512 = 2.46 passes; the
        // target is held at 1.
        world.Finger(0f, 1270f);
        for (var y = 1260f; y >= 0f; y -= 20f) world.Finger(0f, y);
        Assert.Equal(1f, scrub.posAdjust);
        world.Wait(3.0);
        // Forced back to the end every frame; the pose is the clip's last.
        Assert.InRange(Time, 1f, 1f + 0.05f / 2f + 1e-4f);
        Assert.Equal(10f, scrub.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Release_stops_the_animation_where_it_is_and_takes_that_as_the_target()
    {
        world.Drag(0f, 900f, 880f, 880f - 0.5f * PixelsPerPass);
        // Ten frames play about a quarter of the pass, so the lift comes well before the target of
        // 0.5 and the target must drop back to the current time.
        world.Wait(0.5);
        world.Lift();
        var at = Time;
        Assert.Equal(0f, animator.Speed);
        Assert.False(DragEvent.getIsDraged());
        Assert.Equal(0f, scrub.prevPos);
        Assert.Equal(at, scrub.posAdjust);
        world.Wait(0.5);
        Assert.Equal(at, Time);
    }
}
