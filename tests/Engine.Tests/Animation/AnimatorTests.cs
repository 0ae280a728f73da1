/*
 * Drives an Animator by stepping a headless host through chosen time spans and compares poses,
 * state names, normalised times and fired events with values worked out by hand. Panel builds a
 * small object tree whose names match the clip paths and attaches the controller, while OneState
 * wraps a single clip for tests that need no transitions. Time moves only through host.Step, so
 * parameters and speed set between steps take effect in the next one. The last tests feed in
 * broken documents and unknown names and check the messages.
 */
using System.Numerics;
using Tarnvale.Engine.Animation;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Engine.Render;
using Tarnvale.Engine.UI;

namespace Tarnvale.Engine.Tests.Animation;

/// <summary>Clips, events and controllers on the headless host's manual clock (frames of 0.1 s).</summary>
public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.1);

    // Long frames stay long, so a single frame can skip over an event.
    public AnimatorTests() => host.Engine.Time.MaximumDeltaTime = 10f;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Paths are relative to the animator's object, and a curve without a path moves that object
    /// itself. The keys are chosen so that linear, constant and already finished curves give
    /// different results at 0.25 and 0.75.
    /// </summary>
    private const string PanelClip = """
        { "name": "PanelOpen", "length": 1,
          "curves": [
            { "property": "localPosition.x", "keys": [[0, 0], [1, 100]] },
            { "path": "Title", "property": "anchoredPosition.y", "keys": [[0, -20], [0.5, 0]] },
            { "path": "Title", "component": "UIImage", "property": "color.a", "keys": [[0, 0], [1, 1]] },
            { "path": "Badge", "property": "active", "keys": [[0, 0], [0.5, 1]], "interpolation": "constant" },
            { "path": "Fx", "component": "SpriteRenderer", "property": "material._Color.g", "keys": [[0, 1], [1, 0]] }
          ],
          "events": [ { "time": 0.5, "function": "OnEvent", "int": 7 } ] }
        """;

    [Fact]
    public void A_clip_samples_transform_rect_colour_active_and_a_private_material_at_known_times()
    {
        var (root, animator) = Panel(OneState(AnimationClip.Parse(PanelClip, "panel.clip.json")));
        var title = root.FindChild("Title")!;
        var badge = root.FindChild("Badge")!;
        var fx = root.FindChild("Fx")!.GetComponent<SpriteRenderer>()!;
        // Fetched before the first step, so it can be compared with the renderer's own material
        // once the animation has written to it.
        var shared = fx.SharedMaterial!;

        // At 0.25 s x is 25, the title is halfway from -20 to 0 at -10, and green has gone from 1
        // to 0.75. The badge curve is constant, so it keeps 0 until its key at 0.5.
        host.Step(0.25);
        Assert.Equal(25f, root.Transform.LocalPosition.X, 3);
        Assert.Equal(-10f, title.Rect!.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, title.GetComponent<UIImage>()!.Color.A, 3);
        Assert.False(badge.ActiveSelf);
        Assert.Equal(0.75f, fx.Material.Color.G, 3);
        // The animated green goes to a private copy; writing to the shared material would recolour
        // other renderers that use it.
        Assert.Equal(1f, shared.Color.G);

        // Now at 0.75 s, past the last keys of the title and badge curves, which hold their final
        // values: 0 and active.
        host.Step(0.5);
        Assert.Equal(75f, root.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, title.Rect.AnchoredPosition.Y, 3);
        Assert.True(badge.ActiveSelf);

        // The total is 5.75 s on a clip of length 1. The pose stays at the last key while the
        // normalised time goes on to 5.75.
        host.Step(5);
        Assert.Equal(100f, root.Transform.LocalPosition.X, 3);
        Assert.Equal(5.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f, "normalised time keeps counting past the end of a clip that does not loop");
    }

    /// <summary>
    /// The event sits at 0.5. Three steps of 0.5 land right on it and must not fire it again on the
    /// next frame. Twelve steps of 0.25 reach 3.0 and pass 0.5, 1.5 and 2.5, so it fires three
    /// times, as does a single step of 2.9.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, 1)]
    [InlineData(false, new[] { 0.9 }, 1)]
    [InlineData(false, new[] { 0.5, 0.5, 0.5 }, 1)]
    [InlineData(true, new[] { 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25 }, 3)]
    [InlineData(true, new[] { 2.9 }, 3)]
    public void An_event_fires_once_per_pass_even_when_a_frame_skips_over_it(bool loop, double[] steps, int expected)
    {
        var clip = new AnimationClip("c", [], [new AnimationEvent(0.5f, "OnEvent", 7)], length: 1f, loop: loop);
        var (root, _) = Panel(OneState(clip));
        var relay = root.AddComponent<EventReceiver>();
        foreach (var step in steps) host.Step(step);
        Assert.Equal(expected, relay.Received.Count);
        Assert.All(relay.Received, r => Assert.Equal(7, r));
    }

    [Fact]
    public void Events_at_the_start_and_the_end_of_a_loop_both_fire_every_pass_and_backwards_play_fires_them_again()
    {
        var clip = new AnimationClip("c", [], [new AnimationEvent(0f, "OnEvent", 0), new AnimationEvent(1f, "OnEvent", 1)], length: 1f, loop: true);
        var (root, animator) = Panel(OneState(clip));
        var relay = root.AddComponent<EventReceiver>();
        var seen = new List<int>();
        // The C# event is recorded beside the receiver's method to show that both report the same
        // events in the same order.
        animator.EventFired += e => seen.Add(e.IntParameter);
        host.Step(0.5);
        // The first step fires the start event. This one runs from 0.5 to 1.5, reaching the end of
        // the first pass and then the start of the second, which adds 1 and 0.
        host.Step(1.0);
        Assert.Equal([0, 1, 0], relay.Received);
        Assert.Equal(relay.Received, seen);

        animator.Speed = -1f;
        // Backwards over the seam between two passes: the start of the second and the end of the first.
        host.Step(0.75);
        Assert.Equal([0, 1, 0, 0, 1], relay.Received);
    }

    [Fact]
    public void Transitions_follow_triggers_bools_and_exit_time_and_a_trigger_is_used_once()
    {
        // Open plays a 2-second clip at speed 2, so it lasts one second. The transition from any
        // state needs both of its conditions, and Closed has no clip at all.
        const string json = """
            { "parameters": [ { "name": "open", "type": "trigger" }, { "name": "closed", "type": "bool", "default": false },
                              { "name": "level", "type": "int" } ],
              "layers": [ { "defaultState": "Idle",
                "states": [ { "name": "Idle", "clip": { "length": 1, "loop": true } },
                            { "name": "Open", "clip": { "length": 2 }, "speed": 2 },
                            { "name": "Shown", "clip": { "length": 1 } },
                            { "name": "Closed" } ],
                "transitions": [
                  { "from": "Idle", "to": "Open", "conditions": [ { "parameter": "open" } ] },
                  { "from": "Open", "to": "Shown", "exitTime": 1 },
                  { "from": "any", "to": "Closed", "conditions": [ { "parameter": "closed" }, { "parameter": "level", "mode": "greater", "threshold": 2 } ] } ] } ] }
            """;
        var (_, animator) = Panel(AnimatorController.Parse(json, "panel.controller.json"));
        host.Step(0.3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.SetTrigger("open");
        host.Step(0.1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        // Taking the transition clears the trigger, so it cannot set off a second one.
        Assert.False(animator.GetBool("open"));
        // 0.5 s at speed 2 over a length of 2 gives exactly 0.5, so the frame that took the
        // transition added no time to Open.
        host.Step(0.5);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // This brings Open to 1.0, its exit time, and it leaves without any condition.
        host.Step(0.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Shown"));

        animator.SetBool("closed", true);
        // Level 2 is not greater than the threshold of 2, so the second condition fails and the
        // state stays, although closed is true.
        animator.SetInteger("level", 2);
        host.Step(0.1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
        animator.SetInteger("level", 3);
        host.Step(0.1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        // Both conditions still hold, but a transition from any state does not re-enter the state
        // it leads to. The time therefore moves on to 0.1 instead of restarting, and a state
        // without a clip counts as one second long.
        host.Step(0.1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        Assert.Equal(0.1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void An_exit_time_on_a_looping_state_waits_for_that_point_of_the_next_pass()
    {
        const string json = """
            { "parameters": [ { "name": "jump", "type": "bool" } ],
              "layers": [ { "states": [ { "name": "Idle", "clip": { "length": 1, "loop": true } }, { "name": "Jump" } ],
                            "transitions": [ { "from": "Idle", "to": "Jump", "exitTime": 0.5, "conditions": [ { "parameter": "jump" } ] } ] } ] }
            """;
        var (_, animator) = Panel(AnimatorController.Parse(json, "idle.controller.json"));
        host.Step(0.3);
        // Idle goes from 0.3 to 0.7 and passes its exit point at 0.5 while jump is still false, so
        // nothing happens.
        host.Step(0.4);
        animator.SetBool("jump", true);
        host.Step(0.3);
        // Now at 1.4 with jump set since 0.7. The missed point is not made up for; the next chance
        // is at 1.5, which the step to 1.6 crosses.
        host.Step(0.4);
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        Assert.Equal(1.4f, animator.GetNormalizedTime(0), 3);
        host.Step(0.2);
        Assert.Equal("Jump", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_then_hands_over()
    {
        // The two clips hold x at 0 and 100, so x reads directly as the percentage of B in the
        // blend.
        var a = new AnimationClip("a", [new CurveBinding("", "", "localPosition.x", AnimationCurve.Constant(0f))], length: 1f, loop: true);
        var b = new AnimationClip("b", [new CurveBinding("", "", "localPosition.x", AnimationCurve.Constant(100f))], length: 1f, loop: true);
        var layer = new AnimatorLayer("Base", [new AnimatorState("A", a), new AnimatorState("B", b)], "A", []);
        var (root, animator) = Panel(new AnimatorController("fade", [], [layer]));
        host.Step(0.1);
        animator.CrossFade("B", 0.4f);
        // 0.1 of a 0.4 fade gives B a weight of 0.25, so x is 25. The next 0.3 completes the fade.
        host.Step(0.1);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(25f, root.Transform.LocalPosition.X, 3);
        host.Step(0.3);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(100f, root.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void The_reverse_scrub_plays_backwards_in_playback_mode_without_taking_transitions()
    {
        // The exit time of 0.5 would normally lead to Other, which makes any transition taken
        // during playback visible.
        const string json = """
            { "parameters": [ { "name": "Reverse", "type": "bool" } ],
              "layers": [ { "states": [ { "name": "City", "clip": { "length": 2, "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [2, 20]] } ] } },
                                        { "name": "Other" } ],
                            "transitions": [ { "from": "City", "to": "Other", "exitTime": 0.5 } ] } ] }
            """;
        var (root, animator) = Panel(AnimatorController.Parse(json, "city.controller.json"));
        animator.StartPlayback();
        Assert.True(animator.IsInPlayback);
        // 1.5 s of a 2-second clip is 0.75 and y is 15. The exit point at 0.5 has been passed, yet
        // playback mode keeps the state.
        host.Step(1.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("City"));
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(15f, root.Transform.LocalPosition.Y, 3);

        animator.SetBool("Reverse", true);
        animator.Speed = -1f;
        // Running backwards takes the time from 1.5 s to 0.5 s, which is 0.25 and y 5.
        host.Step(1.0);
        Assert.True(animator.GetBool("Reverse"));
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(5f, root.Transform.LocalPosition.Y, 3);
        // The time goes below zero, to -0.5 s or -0.25, while the pose stops at the first key with
        // y 0.
        host.Step(1.0);
        Assert.Equal(-0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0f, root.Transform.LocalPosition.Y, 3);

        // Play takes effect straight away: the time reads 0 before another step. With speed 0 the
        // following step leaves it there.
        animator.Play("City", 0, 0f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        animator.Speed = 0f;
        host.Step(1.0);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Outside playback transitions count again: 1.1 s of 2 is 0.55, past the exit time.
        animator.StopPlayback();
        animator.Speed = 1f;
        host.Step(1.1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Other"));
    }

    /// <summary>
    /// Each document breaks one rule, and the expected text is the part of the message that tells
    /// the author what to change.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "localPosition.x", "keys": [[1, 0], [0, 1]] } ] }""", "increasing time")]
    [InlineData("""{ "curves": [ { "property": "localPosition.q", "keys": [[0, 0]] } ] }""", "not a property name")]
    [InlineData("""{ "curves": [ { "property": "active", "component": "UIImage", "keys": [[0, 0]] } ] }""", "leave \"component\" out")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "function": "Late" } ] }""", "after the clip's end")]
    [InlineData("""{ "events": [ { "time": 0 } ] }""", "\"function\"")]
    [InlineData("""{ "curves": [ { "property": "alpha", "keys": [[0, "x"]] } ] }""", "a key is [time, value]")]
    [InlineData("""[1, 2""", "not valid JSON")]
    public void A_broken_clip_document_says_where_and_what_to_fix(string json, string expected)
    {
        var error = Assert.Throws<AnimationFormatException>(() => AnimationClip.Parse(json, "broken.clip.json"));
        Assert.Contains("broken.clip.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The cases cover an empty layer list, references to undeclared names, a condition that does
    /// not suit its parameter's type, a clip given as a path, and a transition with nothing to set
    /// it off.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "at least one layer")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] } ] }""", "'B', which is not a state")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "go" } ] } ] } ] }""", "'go', which is not a parameter")]
    [InlineData("""{ "parameters": [ { "name": "n", "type": "float" } ], "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "any", "to": "A", "conditions": [ { "parameter": "n" } ] } ] } ] }""", "bools and triggers take if/ifNot")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "clip": "anim/a.clip.json" } ] } ] }""", "only the content build resolves")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] } ] }""", "needs conditions or an \"exitTime\"")]
    public void A_broken_controller_document_says_where_and_what_to_fix(string json, string expected)
    {
        var error = Assert.Throws<AnimationFormatException>(() => AnimatorController.Parse(json, "broken.controller.json"));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Unknown_states_parameters_and_missing_targets_are_warned_once_and_change_nothing()
    {
        // One curve points at a child that does not exist and the other at the root, so the test
        // shows that a missing target does not stop the rest of the clip.
        var clip = new AnimationClip("c", [new CurveBinding("Missing", "", "localPosition.x", AnimationCurve.Constant(5f)), new CurveBinding("", "", "localPosition.y", AnimationCurve.Constant(3f))], length: 1f);
        using var log = new CapturedLog();
        var (root, animator) = Panel(OneState(clip));
        animator.Play("Nowhere");
        animator.SetBool("nothing", true);
        // Repeated on purpose, as are the two steps below: the same problem must be logged only
        // once, not on each call or frame.
        animator.SetBool("nothing", true);
        host.Step(0.2);
        host.Step(0.2);
        Assert.Equal(3f, root.Transform.LocalPosition.Y);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Only"));
        Assert.Single(log.Entries, e => e.Message.Contains("'Nowhere'"));
        Assert.Single(log.Entries, e => e.Message.Contains("'nothing'"));
        Assert.Single(log.Entries, e => e.Message.Contains("'Missing'"));
    }

    private static AnimatorController OneState(AnimationClip clip) =>
        new("one", [], [new AnimatorLayer("Base", [new AnimatorState("Only", clip)], "Only", [])]);

    /// <summary>
    /// The names Title, Badge and Fx must stay equal to the paths in PanelClip. The controller is
    /// set last, when the children and components its curves refer to already exist.
    /// </summary>
    private static (SceneObject Root, Animator Animator) Panel(AnimatorController controller)
    {
        var root = new SceneObject("Panel", ui: true);
        var title = new SceneObject("Title", ui: true);
        title.SetParent(root);
        title.AddComponent<UIImage>();
        var badge = new SceneObject("Badge", ui: true);
        badge.SetParent(root);
        var fx = new SceneObject("Fx");
        fx.SetParent(root);
        fx.AddComponent<SpriteRenderer>().SharedMaterial = new Material(BuiltinShaders.Default, "Shared");
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (root, animator);
    }

    private sealed class EventReceiver : Behaviour
    {
        public List<int> Received { get; } = [];

        /// <summary>
        /// The clips call this by the name in their "function" entry, so renaming it means changing
        /// those strings too.
        /// </summary>
        public void OnEvent(int index) => Received.Add(index);
    }
}
