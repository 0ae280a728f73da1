/*
 * Checks what repeated loops do to a tween's value, callbacks and progress queries. The tests
 * build a looping tween of 1 s on a boxed float and advance it by hand, so the whole part of the
 * elapsed time gives the completed loops and the fraction gives the place within the current one.
 * The clock's optional second argument repeats the step, which tells many small updates apart from
 * one large one.
 */
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Tests.Core;

public class LoopTests
{
    // A linear 0 -> 10 tween of 1 s, three loops, sampled after each elapsed time.
    public static TheoryData<LoopType, float, float> Positions => new()
    {
        { LoopType.Restart, 0.25f, 2.5f },
        { LoopType.Restart, 1.25f, 2.5f },
        { LoopType.Restart, 2.75f, 7.5f },
        { LoopType.Restart, 3.5f, 10f },
        { LoopType.Yoyo, 0.25f, 2.5f },
        { LoopType.Yoyo, 1f, 10f },
        { LoopType.Yoyo, 1.25f, 7.5f },
        { LoopType.Yoyo, 2.25f, 2.5f },
        { LoopType.Yoyo, 3.5f, 10f },
        { LoopType.Incremental, 0.5f, 5f },
        { LoopType.Incremental, 1.5f, 15f },
        { LoopType.Incremental, 2.5f, 25f },
        { LoopType.Incremental, 4f, 30f },
    };

    /// <summary>
    /// Restart begins each loop at 0, Yoyo turns round on odd loops, and Incremental starts where
    /// the last loop ended: 1.5 s gives 10 + 5 = 15. Times beyond 3 s hold the final value, which
    /// for Yoyo is 10 because the third loop runs forwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Positions))]
    public void Loops_place_the_value_by_their_type(LoopType type, float elapsed, float expected)
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        clock.Manager.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        clock.Step(elapsed);
        Assert.Equal(expected, box.Value, 1e-4f);
    }

    [Fact]
    public void Yoyo_plays_the_curve_backwards_on_the_way_back()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        // InQuad is needed to tell mirrored time from a restarted ease: easing the way back afresh
        // would give 1 - 0.25² = 0.9375, not 0.5625.
        clock.Manager.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        clock.Step(1.25f);
        // 0.25 s into the backward loop shows the forward value at 0.75 s.
        Assert.Equal(0.75f * 0.75f, box.Value, 1e-5f);
    }

    [Fact]
    public void Each_loop_fires_step_complete_and_the_last_one_completes()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var steps = 0;
        var completes = 0;
        var tween = clock.Manager.To(box.Get, box.Set, 1f, 1f).SetLoops(3, LoopType.Restart)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // Five steps of 0.4 s reach 2 s, the end of the second loop; the next five pass 3 s and
        // finish the tween.
        clock.Step(0.4f, 5);
        Assert.Equal((2, 0, 2), (steps, completes, tween.CompletedLoops()));
        clock.Step(0.4f, 5);
        Assert.Equal((3, 1), (steps, completes));
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_large_step_crosses_several_loops_at_once()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var steps = 0;
        var tween = clock.Manager.To(box.Get, box.Set, 1f, 1f).SetLoops(10, LoopType.Restart).OnStepComplete(() => steps++);
        // One update passes the ends at 1, 2, 3 and 4 s, and the callback must run for each of
        // them, not once per update.
        clock.Step(4.5f);
        Assert.Equal((4, 4), (steps, tween.CompletedLoops()));
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var completes = 0;
        var tween = clock.Manager.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        // 201 steps of 0.5 s make 100.5 s: 100 full loops, then half of an even-numbered, hence
        // forward, loop, so the value is 5.
        clock.Step(0.5f, 201);
        Assert.True(tween.IsActive());
        Assert.Equal(0, completes);
        Assert.Equal(100, tween.CompletedLoops());
        Assert.Equal(5f, box.Value, 1e-3f);
        Assert.Equal(float.PositiveInfinity, tween.Duration());
        // The total length is infinite, so the percentage is taken from the current loop instead.
        Assert.Equal(0.5f, tween.ElapsedPercentage(), 1e-4f);
    }

    [Fact]
    public void Elapsed_percentage_counts_loops_unless_told_not_to()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var tween = clock.Manager.To(box.Get, box.Set, 1f, 1f).SetLoops(2, LoopType.Restart);
        clock.Step(1.5f);
        // With loops counted this is 1.5 of 2 s; without them, 0.5 of 1 s.
        Assert.Equal(0.75f, tween.ElapsedPercentage(), 1e-5f);
        Assert.Equal(0.5f, tween.ElapsedPercentage(includeLoops: false), 1e-5f);
        Assert.Equal(1.5f, tween.Elapsed(), 1e-5f);
        Assert.Equal(0.5f, tween.Elapsed(includeLoops: false), 1e-5f);
        Assert.Equal(2f, tween.Duration());
        Assert.Equal(1f, tween.Duration(includeLoops: false));
        Assert.Equal(1.5f, tween.FullPosition(), 1e-5f);
    }

    [Fact]
    public void Directional_percentage_follows_a_yoyo_on_its_way_back()
    {
        var clock = new TweenClock();
        var box = new Box<float>(0f);
        var tween = clock.Manager.To(box.Get, box.Set, 1f, 1f).SetLoops(2, LoopType.Yoyo);
        clock.Step(0.25f);
        Assert.Equal(0.25f, tween.ElapsedDirectionalPercentage(), 1e-5f);
        // The total of 1.25 s is 0.25 s into the way back, so the direction-aware share is 1 -
        // 0.25.
        clock.Step(1f);
        Assert.Equal(0.75f, tween.ElapsedDirectionalPercentage(), 1e-5f);
    }
}
