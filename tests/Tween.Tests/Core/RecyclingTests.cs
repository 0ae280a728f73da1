/*
 * Checks how the manager reuses finished tweens and keeps its counts right. Killed tweens go to a
 * pool from which the next creation draws, while handles kept from before must stop working. The
 * tests compare ActiveCount, PooledCount and the numbers returned by bulk calls after kills made
 * inside and outside an update. The clock and box are shared by the helpers of one test only, as
 * xUnit builds a new instance for each.
 */
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Factory;

namespace Tarnvale.Tween.Tests.Core;

public class RecyclingTests
{
    private readonly TweenClock clock = new();
    private readonly Box<float> box = new(0f);

    [Fact]
    public void A_recycled_tweens_old_handle_is_dead_and_cannot_touch_the_new_tween()
    {
        var first = clock.Manager.To(box.Get, box.Set, 1f, 1f).SetId("first");
        first.Kill();
        var second = clock.Manager.To(box.Get, box.Set, 5f, 1f).SetId("second");
        // An empty pool shows that the second tween took over the one just killed, so the old
        // handle now refers to a reused tween.
        Assert.Equal(0, clock.Manager.PooledCount);

        // Calls through a dead handle are ignored without throwing, and its queries give defaults
        // such as a duration of 0.
        first.Pause();
        first.SetId("hijacked");
        first.Kill();
        Assert.False(first.IsActive());
        Assert.Equal(0f, first.Duration());
        Assert.True(second.IsActive());
        Assert.Equal("second", second.Id());
        Assert.True(second.IsPlaying());
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_tween_set_not_recyclable_is_never_reused()
    {
        clock.Manager.To(box.Get, box.Set, 1f, 1f).SetRecyclable(false).Kill();
        Assert.Equal(0, clock.Manager.PooledCount);
        clock.Manager.To(box.Get, box.Set, 1f, 1f).Kill();
        Assert.Equal(1, clock.Manager.PooledCount);
    }

    [Fact]
    public void Tweens_killed_during_an_update_return_to_the_pool_after_it()
    {
        for (var i = 0; i < 100; i++) clock.Manager.To(box.Get, box.Set, 1f, 0.1f);
        // The 0.2 s step outlasts the 0.1 s tweens, so all 100 finish within the same update.
        clock.Step(0.2f);
        Assert.Equal((0, 100), (clock.Manager.ActiveCount, clock.Manager.PooledCount));
    }

    [Fact]
    public void A_tween_created_in_a_completion_handler_runs_from_the_next_update()
    {
        var other = new Box<float>(0f);
        TweenHandle created = default;
        clock.Manager.To(box.Get, box.Set, 1f, 0.1f).OnComplete(() => created = clock.Manager.To(other.Get, other.Set, 1f, 1f).SetEase(Ease.Linear));
        // The new tween must not receive any of the step that created it, so its value is still 0
        // here; the next 0.5 s takes it to 0.5.
        clock.Step(0.2f);
        Assert.True(created.IsActive());
        Assert.Equal(0f, other.Value);
        clock.Step(0.5f);
        Assert.Equal(0.5f, other.Value, 1e-4f);
    }

    [Fact]
    public void Kill_and_complete_by_target_or_id_count_what_they_touched()
    {
        var target = new object();
        var completes = 0;
        clock.Manager.To(box.Get, box.Set, 1f, 1f).SetTarget(target).OnComplete(() => completes++);
        clock.Manager.To(box.Get, box.Set, 1f, 1f).SetTarget(target).OnComplete(() => completes++);
        clock.Manager.To(box.Get, box.Set, 1f, 1f).SetId(7);
        var survivor = clock.Manager.To(box.Get, box.Set, 1f, 1f).SetId("other");

        // Completing by target finishes both tweens without running their OnComplete handlers.
        // They also leave the active set, so after the kill by id only one of the four remains.
        Assert.Equal(2, clock.Manager.Complete(target));
        Assert.Equal(0, completes);
        Assert.Equal(1, clock.Manager.Kill(7));
        Assert.Equal(0, clock.Manager.Kill(7));
        Assert.Equal(1, clock.Manager.ActiveCount);
        Assert.True(survivor.IsActive());
    }

    [Fact]
    public void Kill_all_empties_the_manager_and_runs_kill_handlers()
    {
        var kills = 0;
        for (var i = 0; i < 50; i++) clock.Manager.To(box.Get, box.Set, 1f, 1f).OnKill(() => kills++);
        // There are now 52 tweens: 50 loose ones, the sequence and the one nested in it. KillAll
        // returns 51 because the nested pair counts once, yet the nested OnKill handler still
        // runs; the pool later holds all 52.
        clock.Manager.Sequence().Append(clock.Manager.To(box.Get, box.Set, 1f, 1f).OnKill(() => kills++));
        Assert.Equal(51, clock.Manager.KillAll());
        Assert.Equal((0, 51), (clock.Manager.ActiveCount, kills));
        clock.Step(1f);
        Assert.Equal(52, clock.Manager.PooledCount);
    }

    [Fact]
    public void Many_kills_outside_updates_keep_the_manager_compact()
    {
        var handles = new List<TweenHandle>();
        for (var i = 0; i < 1000; i++) handles.Add(clock.Manager.To(box.Get, box.Set, 1f, 1f).SetId(i));
        // Even ids die and odd ones live, so 999 must be found and 998 must not, even with 500
        // gaps left behind.
        for (var i = 0; i < 1000; i += 2) handles[i].Kill();
        Assert.Equal(500, clock.Manager.ActiveCount);
        var found = new List<TweenHandle>();
        Assert.Equal(1, clock.Manager.FindAll(999, found));
        Assert.Equal(0, clock.Manager.FindAll(998, found));
    }
}
