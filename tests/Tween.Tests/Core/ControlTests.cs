/*
 * Checks the controls that move, reverse, finish or reconfigure a tween, and how update phases and
 * time scales choose the time it receives. A clock and a Box are shared by the methods of one
 * test, and xUnit creates a new instance per test, so values start at 0. Most tests take a tween
 * from Linear, advance it through the clock and read the box. With linear easing from 0 to 10 over
 * 1 s, the value is ten times the position, which makes the expected numbers easy to follow.
 */
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Tests.Core;

public class ControlTests
{
    private readonly TweenClock clock = new();
    private readonly Box<float> box = new(0f);

    /// <summary>
    /// Auto-kill is off so the handle stays usable after the end or start is reached, as the tests
    /// of IsPlaying and IsComplete need.
    /// </summary>
    private TweenHandle Linear(float end = 10f, float duration = 1f) =>
        clock.Manager.To(box.Get, box.Set, end, duration).SetEase(Ease.Linear).SetAutoKill(false);

    [Fact]
    public void Playing_backwards_returns_to_the_start_and_stops_there()
    {
        var rewinds = 0;
        var tween = Linear().OnRewind(() => rewinds++);
        clock.Step(0.5f);
        tween.PlayBackwards();
        Assert.True(tween.IsBackwards());
        clock.Step(0.25f);
        Assert.Equal(2.5f, box.Value, 1e-4f);
        // Only 0.25 s is left to the start, so the surplus is dropped: the value stops at 0 and
        // OnRewind fires once.
        clock.Step(0.5f);
        Assert.Equal((0f, false, 1), (box.Value, tween.IsPlaying(), rewinds));
    }

    [Fact]
    public void Flip_reverses_and_smooth_rewind_plays_back_to_the_start()
    {
        var tween = Linear();
        clock.Step(0.6f);
        tween.Flip();
        clock.Step(0.2f);
        // Forward 0.6 and back 0.2 leaves position 0.4, so 4.
        Assert.Equal(4f, box.Value, 1e-4f);
        tween.Flip();
        clock.Step(0.2f);
        Assert.Equal(6f, box.Value, 1e-4f);
        tween.SmoothRewind();
        clock.Step(0.3f);
        Assert.Equal(3f, box.Value, 1e-4f);
        clock.Step(1f);
        Assert.Equal(0f, box.Value, 1e-4f);
        Assert.False(tween.IsPlaying());
    }

    [Fact]
    public void Goto_jumps_and_stays_or_plays_on()
    {
        var tween = Linear().SetLoops(2, LoopType.Restart).SetDelay(5f);
        // Position 1.5 is halfway through the second loop, hence 5. The jump also passes the 5 s
        // delay, which is not counted in the position.
        tween.Goto(1.5f);
        Assert.Equal(5f, box.Value, 1e-4f);
        Assert.False(tween.IsPlaying());
        clock.Step(0.2f);
        Assert.Equal(5f, box.Value, 1e-4f);
        tween.Goto(0.5f, andPlay: true);
        clock.Step(0.2f);
        Assert.Equal(7f, box.Value, 1e-4f);
    }

    [Fact]
    public void Complete_without_callbacks_reaches_the_end_silently()
    {
        var completes = 0;
        var tween = Linear().OnComplete(() => completes++);
        clock.Step(0.1f);
        tween.Complete(withCallbacks: false);
        Assert.Equal((10f, 0, true), (box.Value, completes, tween.IsComplete()));
        // Play on a tween already at its end does not restart it.
        tween.Play();
        Assert.False(tween.IsPlaying());
    }

    [Fact]
    public void Complete_on_endless_loops_ends_the_current_loop()
    {
        // Auto-kill stays on here, so completing also deactivates the tween.
        var tween = clock.Manager.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var completes = 0;
        tween.OnComplete(() => completes++);
        clock.Step(1.5f);
        tween.Complete();
        // At 1.5 s the second yoyo loop is on its way back, so its end is the start value 0, not
        // 10.
        Assert.Equal((0f, 1, false), (box.Value, completes, tween.IsActive()));
    }

    [Fact]
    public void Force_init_reads_the_start_value_now()
    {
        var tween = Linear();
        box.Value = 4f;
        tween.ForceInit();
        box.Value = 100f;
        clock.Step(0.5f);
        Assert.True(tween.IsInitialized());
        // The start was fixed at 4: 4 + (10 − 4) × 0.5 = 7. Reading it at the first step would
        // have given 55.
        Assert.Equal(7f, box.Value, 1e-4f);
    }

    [Fact]
    public void Phases_and_real_time_select_which_delta_moves_a_tween()
    {
        var late = new Box<float>(0f);
        var real = new Box<float>(0f);
        Linear();
        clock.Manager.To(late.Get, late.Set, 10f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        clock.Manager.To(real.Get, real.Set, 10f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed, isIndependentUpdate: true);
        // The last argument is the real-time delta. The normal tween uses 0.1 and ignores 0.5,
        // while the independent one below moves by 0.2 although its scaled delta is 0.
        clock.Manager.Update(UpdateType.Normal, 0.1f, 0.5f);
        clock.Manager.Update(UpdateType.Fixed, 0f, 0.2f);
        Assert.Equal((1f, 0f, 2f), (box.Value, late.Value, real.Value));
        clock.Manager.Update(UpdateType.Late, 0.3f, 0.3f);
        Assert.Equal(3f, late.Value, 1e-4f);
    }

    [Fact]
    public void A_tween_moved_to_another_phase_runs_there_and_a_phase_left_empty_runs_nothing()
    {
        var tween = Linear().SetUpdate(UpdateType.Late);
        clock.Manager.Update(UpdateType.Normal, 0.1f, 0.1f);
        clock.Manager.Update(UpdateType.Late, 0.2f, 0.2f);
        Assert.Equal(2f, box.Value, 1e-4f);
        tween.SetUpdate(UpdateType.Normal);
        // The tween has left this phase, so only the 0.1 s of the normal update is added: 2 + 1 =
        // 3.
        clock.Manager.Update(UpdateType.Late, 0.2f, 0.2f);
        clock.Manager.Update(UpdateType.Normal, 0.1f, 0.1f);
        Assert.Equal(3f, box.Value, 1e-4f);
        tween.Kill();
        clock.Manager.Update(UpdateType.Normal, 0.1f, 0.1f);
        Assert.Equal(0, clock.Manager.ActiveCount);
    }

    [Fact]
    public void An_update_type_that_names_no_phase_is_refused()
    {
        var tween = Linear();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetUpdate((UpdateType)5));
        Assert.Contains("use 0 (Normal), 1 (Late) or 2 (Fixed)", error.Message);
        // The refused call leaves the tween in its old phase, where it still runs.
        clock.Step(0.5f);
        Assert.Equal(5f, box.Value, 1e-4f);
    }

    [Fact]
    public void Time_scales_multiply()
    {
        Linear().SetTimeScale(2f);
        clock.Manager.TimeScale = 0.5f;
        clock.Step(0.3f);
        // 0.3 × 2 × 0.5 gives 0.3 s of progress.
        Assert.Equal(3f, box.Value, 1e-4f);
    }

    [Fact]
    public void SetAs_takes_over_the_general_settings_of_another_tween()
    {
        var completes = 0;
        var source = clock.Manager.To(() => 0f, _ => { }, 1f, 5f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo).SetDelay(0.5f).SetId("model").OnComplete(() => completes++);
        var tween = clock.Manager.To(box.Get, box.Set, 10f, 1f).SetAs(source);
        Assert.Equal((2, 0.5f, "model"), (tween.Loops(), tween.Delay(), tween.Id()));
        clock.Step(1f);
        // 0.5 s of delay leaves 0.5 s of play, and InQuad gives 0.5² × 10 = 2.5. The duration is
        // not taken over: the tween keeps its own 1 s.
        Assert.Equal(2.5f, box.Value, 1e-4f);
        clock.Step(2f);
        // The second yoyo loop ends at 0 after 2.5 s. The source needs 10.5 s, so the single
        // completion comes from the copied handler.
        Assert.Equal((0f, 1), (box.Value, completes));
    }
}
