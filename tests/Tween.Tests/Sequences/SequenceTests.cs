/*
 * Checks how a sequence places tweens, gaps and callbacks on one timeline and then drives them as
 * a unit. The tests build a sequence through its chained calls, step the clock and compare the
 * boxes or a log with positions worked out by hand. Looping, completion and killing go through the
 * sequence's own handle. The later tests cover what a sequence refuses: unfit children, a changed
 * end value, and control of a child through the child's handle.
 */
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;
using Tarnvale.Tween.Sequences;

namespace Tarnvale.Tween.Tests.Sequences;

public class SequenceTests
{
    private readonly TweenClock clock = new();

    private TweenHandle Move(Box<float> box, float end, float duration) =>
        clock.Manager.To(box.Get, box.Set, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_and_insert_lay_out_the_timeline()
    {
        var a = new Box<float>(0f);
        var b = new Box<float>(0f);
        var c = new Box<float>(0f);
        // Join starts b together with a at 0, and Insert puts c at 1.5 whatever came before, so
        // the end is 1.5 + 1 = 2.5.
        var sequence = clock.Manager.Sequence()
            .Append(Move(a, 10f, 1f))
            .Join(Move(b, 10f, 0.5f))
            .Insert(1.5f, Move(c, 10f, 1f));
        Assert.Equal(2.5f, sequence.Handle.Duration());

        clock.Step(0.25f);
        Assert.Equal((2.5f, 5f, 0f), (a.Value, b.Value, c.Value));
        // At 1.75 seconds c has run for 0.25 of its second, while a and b hold their end values.
        clock.Step(1.5f);
        Assert.Equal((10f, 10f), (a.Value, b.Value));
        Assert.Equal(2.5f, c.Value, 1e-4f);
        clock.Step(1f);
        Assert.Equal(10f, c.Value);
        // The clock is now at 2.75, past the end, and a finished sequence no longer counts as
        // active.
        Assert.False(sequence.Handle.IsActive());
    }

    [Fact]
    public void Consecutive_moves_of_one_value_chain_from_where_the_last_ended()
    {
        var box = new Box<float>(0f);
        // The second move must read its start when its turn comes, not when it is built. From 10
        // it is at 15 halfway; from the 0 seen at build time it would be at 10.
        clock.Manager.Sequence().Append(Move(box, 10f, 1f)).Append(Move(box, 20f, 1f));
        clock.Step(1.5f);
        Assert.Equal(15f, box.Value, 1e-4f);
    }

    [Fact]
    public void Prepend_and_intervals_move_the_rest_later()
    {
        var a = new Box<float>(0f);
        var b = new Box<float>(0f);
        // Each prepend pushes what is already there later: b runs from 0 to 1, the gap lasts until
        // 1.5, a runs until 2.5 and the closing interval ends at 3.5.
        var sequence = clock.Manager.Sequence().Append(Move(a, 10f, 1f)).PrependInterval(0.5f).Prepend(Move(b, 10f, 1f)).AppendInterval(1f);
        Assert.Equal(3.5f, sequence.Handle.Duration());
        clock.Step(1.75f);
        Assert.Equal((10f, 2.5f), (b.Value, a.Value));
    }

    [Fact]
    public void Callbacks_fire_once_when_the_timeline_passes_them()
    {
        var log = new List<string>();
        var box = new Box<float>(0f);
        clock.Manager.Sequence()
            .PrependCallback(() => log.Add("start"))
            .Append(Move(box, 1f, 1f))
            .InsertCallback(0.5f, () => log.Add("half"))
            .AppendCallback(() => log.Add("end"))
            .Handle.OnComplete(() => log.Add("complete"));
        clock.Step(0.1f);
        Assert.Equal(["start"], log);
        clock.Step(0.5f);
        Assert.Equal(["start", "half"], log);
        // This step crosses the end at 1 second, where the appended callback must run before the
        // sequence reports completion.
        clock.Step(0.5f);
        Assert.Equal(["start", "half", "end", "complete"], log);
    }

    [Fact]
    public void Callbacks_fire_again_on_each_restart_loop()
    {
        var hits = 0;
        var box = new Box<float>(0f);
        clock.Manager.Sequence().PrependCallback(() => hits++).Append(Move(box, 1f, 1f)).Handle.SetLoops(3, LoopType.Restart);
        // Seven half-second steps cover 3.5 seconds against three loops of 1. Steps landing
        // exactly on a loop boundary must not fire the callback twice, nor may the spare half
        // second add a fourth hit.
        clock.Step(0.5f, 7);
        Assert.Equal(3, hits);
    }

    [Fact]
    public void A_nested_tween_keeps_its_own_delay_and_loops()
    {
        var box = new Box<float>(0f);
        // The child takes 0.5 of delay plus two loops of 1 second. It therefore reads 5 on the way
        // up at 1.0, 5 again on the way down at 2.0, and rests at 0 after 2.5.
        var sequence = clock.Manager.Sequence().Append(Move(box, 10f, 1f).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo));
        Assert.Equal(2.5f, sequence.Handle.Duration());
        clock.Step(0.4f);
        Assert.Equal(0f, box.Value);
        clock.Step(0.6f);
        Assert.Equal(5f, box.Value, 1e-4f);
        clock.Step(1f);
        Assert.Equal(5f, box.Value, 1e-4f);
        clock.Step(1f);
        Assert.Equal(0f, box.Value, 1e-4f);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_children_backwards()
    {
        var a = new Box<float>(0f);
        var b = new Box<float>(0f);
        clock.Manager.Sequence().Append(Move(a, 10f, 1f)).Append(Move(b, 10f, 1f)).Handle.SetLoops(2, LoopType.Yoyo);
        // One pass lasts 2 seconds, so 2.5 is position 1.5 on the way back: b is half undone and a
        // is still complete. At 3.5 the position is 0.5, with b back at 0 and a at 5.
        clock.Step(2.5f);
        Assert.Equal((10f, 5f), (a.Value, b.Value));
        clock.Step(1f);
        Assert.Equal(0f, b.Value, 1e-4f);
        Assert.Equal(5f, a.Value, 1e-4f);
    }

    [Fact]
    public void From_on_a_sequence_changes_nothing()
    {
        var box = new Box<float>(0f);
        var sequence = clock.Manager.Sequence().Append(Move(box, 10f, 1f));
        var returned = sequence.Handle.From(isRelative: true);
        // The same handle comes back so that chained calls go on working, and the timeline still
        // plays forwards.
        Assert.Equal(sequence.Handle, returned);
        clock.Step(0.5f);
        Assert.Equal(5f, box.Value, 1e-4f);
    }

    [Fact]
    public void ChangeEndValue_on_a_sequence_raises()
    {
        var sequence = clock.Manager.Sequence();
        var error = Assert.Throws<InvalidOperationException>(() => sequence.Handle.ChangeEndValue(3f));
        Assert.Contains("sequence", error.Message);
    }

    [Fact]
    public void Killing_a_sequence_with_completion_finishes_its_children_and_kills_them()
    {
        var box = new Box<float>(0f);
        var completes = 0;
        var child = Move(box, 10f, 1f).OnComplete(() => completes++);
        var sequence = clock.Manager.Sequence().Append(child);
        clock.Step(0.2f);
        // Completing first carries the child from 2 to 10 and fires its callback once; only then
        // are both released, leaving the manager empty.
        sequence.Handle.Kill(complete: true);
        Assert.Equal((10f, 1), (box.Value, completes));
        Assert.False(child.IsActive());
        Assert.Equal(0, clock.Manager.ActiveCount);
    }

    [Fact]
    public void A_nested_tween_ignores_its_own_controls()
    {
        var box = new Box<float>(0f);
        var child = Move(box, 10f, 1f);
        clock.Manager.Sequence().Append(child);
        // Once nested, the child is driven by its sequence alone, so neither call may stop it or
        // kill it.
        child.Pause();
        child.Kill();
        clock.Step(0.5f);
        Assert.True(child.IsActive());
        Assert.Equal(5f, box.Value, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(BadChildren))]
    public void Adding_an_unfit_tween_explains_what_is_wrong(string why, Func<TweenManager, SequenceHandle, TweenHandle> make, string expected)
    {
        var sequence = clock.Manager.Sequence();
        var error = Assert.Throws<ArgumentException>(() => sequence.Append(make(clock.Manager, sequence)));
        // The refusals share one exception type, so the message is what tells them apart; the
        // first column only labels a failure.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), why + ": " + error.Message);
    }

    /// <summary>
    /// Each row builds its child from the test's manager and the very sequence that will receive
    /// it, which the "itself" case needs in order to hand that sequence its own handle.
    /// </summary>
    public static TheoryData<string, Func<TweenManager, SequenceHandle, TweenHandle>, string> BadChildren => new()
    {
        { "killed", (m, _) => Killed(m), "not alive" },
        { "endless", (m, _) => m.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1), "endless loops" },
        { "itself", (_, s) => s.Handle, "itself" },
        { "twice", (m, _) => Nested(m), "already placed" },
    };

    private static TweenHandle Killed(TweenManager manager)
    {
        var tween = manager.To(() => 0f, _ => { }, 1f, 1f);
        tween.Kill();
        return tween;
    }

    private static TweenHandle Nested(TweenManager manager)
    {
        var tween = manager.To(() => 0f, _ => { }, 1f, 1f);
        // Placing the tween in another sequence first makes the test's own Append the second
        // placement.
        manager.Sequence().Append(tween);
        return tween;
    }
}
