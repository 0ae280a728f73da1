/*
 * Checks when a tween's handlers fire, how often and in what order, and how tweens end early
 * through Kill or an exception. The tests build a clock and a Box that holds the animated value,
 * create tweens through the clock's manager and advance them with Step. Handlers write to local
 * lists or counters, which are then compared with the expected calls. Finished tweens are killed
 * by default, so a kill follows completion.
 */
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Tests.Core;

public class CallbackTests
{
    [Fact]
    public void Callbacks_of_a_plain_run_come_in_order()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var log = new List<string>();
        clock.Manager.To(box.Get, box.Set, 1f, 1f)
            .OnPlay(() => log.Add("play")).OnStart(() => log.Add("start")).OnUpdate(() => log.Add("update"))
            .OnStepComplete(() => log.Add("step")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // Two frames of 0.6 s pass the 1 s duration: the first logs play, start and update, the
        // second update, step, complete and kill.
        clock.Step(0.6f, 2);
        Assert.Equal(["play", "start", "update", "update", "step", "complete", "kill"], log);
    }

    /// <summary>
    /// A quarter of the way to 10 is 2.5. Completing first moves the value to 10 and fires
    /// OnComplete; OnKill fires once in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 10f)]
    [InlineData(false, 0, 2.5f)]
    public void Kill_completes_first_only_when_asked(bool complete, int expectedCompletes, float expectedValue)
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var completes = 0;
        var kills = 0;
        var tween = clock.Manager.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        clock.Step(0.25f);
        tween.Kill(complete);
        Assert.Equal((expectedCompletes, 1, false), (completes, kills, tween.IsActive()));
        Assert.Equal(expectedValue, box.Value, 1e-4f);
    }

    [Fact]
    public void Pause_play_and_rewind_fire_their_handlers_on_change_only()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var log = new List<string>();
        var tween = clock.Manager.To(box.Get, box.Set, 1f, 1f).OnPause(() => log.Add("pause")).OnPlay(() => log.Add("play")).OnRewind(() => log.Add("rewind"));
        clock.Step(0.5f);
        tween.Pause();
        // The repeated call changes nothing and must not log a second "pause".
        tween.Pause();
        tween.TogglePause();
        tween.Rewind();
        // The first "play" comes from the first step, the second from TogglePause. Rewind also
        // stops the tween, yet logs no "pause".
        Assert.Equal(["play", "pause", "play", "rewind"], log);
        Assert.False(tween.IsPlaying());
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void A_handler_set_twice_keeps_only_the_second()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var calls = new List<int>();
        clock.Manager.To(box.Get, box.Set, 1f, 0.1f).OnComplete(() => calls.Add(1)).OnComplete(() => calls.Add(2));
        clock.Step(0.2f);
        Assert.Equal([2], calls);
    }

    [Fact]
    public void A_tween_killed_by_its_own_update_handler_stops_at_once()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var completes = 0;
        // Assigned first because the lambda captures the variable before To has returned the
        // handle.
        TweenHandle tween = default;
        tween = clock.Manager.To(box.Get, box.Set, 1f, 0.1f).OnUpdate(() => tween.Kill()).OnComplete(() => completes++);
        // The step exceeds the 0.1 s duration, so completion would be due in the same frame; the
        // kill inside the update must prevent it.
        clock.Step(0.2f);
        Assert.Equal(0, completes);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Tweens_around_a_throwing_one_advance_once_a_frame_and_keep_running()
    {
        var clock = new TweenClock();
        var a = new Box<float>(0f);
        var c = new Box<float>(0f);
        var d = new Box<float>(0f);
        var first = clock.Manager.To(a.Get, a.Set, 1f, 1f);
        // The setter throws on its first write, during the step, in the middle of the manager's
        // run over its tweens.
        var bad = clock.Manager.To(new Box<float>(0f).Get, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var third = clock.Manager.To(c.Get, c.Set, 1f, 1f);
        var fourth = clock.Manager.To(d.Get, d.Set, 1f, 1f);
        clock.Step(0.25f);
        Assert.False(bad.IsActive());
        Assert.Equal(3, clock.Manager.ActiveCount);
        clock.Step(0.25f);
        // Removing the failed tween must not disturb its neighbours' turns: one skipped in that
        // frame would show 0.25 here, one advanced twice 0.75.
        Assert.Equal([0.5f, 0.5f, 0.5f], [first.Elapsed(), third.Elapsed(), fourth.Elapsed()]);
        clock.Step(0.5f);
        Assert.Equal([1f, 1f, 1f], [a.Value, c.Value, d.Value]);
    }

    [Fact]
    public void A_throwing_handler_kills_only_its_tween()
    {
        var clock = new TweenClock();
        var a = new Box<float>(0f);
        var b = new Box<float>(0f);
        var bad = clock.Manager.To(a.Get, a.Set, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var good = clock.Manager.To(b.Get, b.Set, 1f, 1f);
        clock.Step(0.5f);
        // The exception does not leave Step; it costs only the tween that owns the handler.
        Assert.False(bad.IsActive());
        Assert.True(good.IsActive());
        clock.Step(0.5f);
        Assert.Equal(1f, b.Value);
    }
}
