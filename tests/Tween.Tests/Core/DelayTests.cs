/*
 * Checks how a start delay shifts a tween's timeline, using a hand-stepped clock and a boxed
 * float. The tests build a tween, step into or past the wait, then read the box. The tweens run
 * linearly from 0 to 10 in 1 s, so the value is ten times the seconds played in the current loop.
 */
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Tests.Core;

public class DelayTests
{
    [Fact]
    public void The_tween_waits_its_delay_then_starts_once()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var starts = 0;
        var tween = clock.Manager.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        clock.Step(0.4f);
        Assert.Equal((0f, 0, false), (box.Value, starts, tween.IsInitialized()));
        Assert.True(tween.IsPlaying());
        // 0.4 + 0.35 = 0.75 s; less the 0.5 s wait, 0.25 s of play remains.
        clock.Step(0.35f);
        Assert.Equal(2.5f, box.Value, 1e-4f);
        clock.Step(0.5f);
        Assert.Equal(1, starts);
        Assert.Equal(0.5f, tween.Delay());
    }

    [Fact]
    public void A_delay_is_not_waited_again_between_loops()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        clock.Manager.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetDelay(1f).SetLoops(2, LoopType.Restart);
        // The time splits into 1 s of waiting, a 1 s first loop and 0.5 s of the second.
        clock.Step(2.5f);
        Assert.Equal(5f, box.Value, 1e-4f);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 5f)]
    public void Restart_waits_the_delay_again_only_when_asked(bool includeDelay, float expectedAfterHalfSecond)
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var starts = 0;
        var tween = clock.Manager.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetDelay(1f).SetAutoKill(false).OnStart(() => starts++);
        clock.Step(1.8f);
        tween.Restart(includeDelay);
        Assert.Equal(0f, box.Value, 1e-4f);
        // Half a second falls inside a renewed 1 s wait (value 0), or is half the curve (value 5).
        clock.Step(0.5f);
        Assert.Equal(expectedAfterHalfSecond, box.Value, 1e-4f);
        Assert.Equal(1f, tween.Delay());
        clock.Step(1f);
        Assert.Equal(2, starts);
    }
}
