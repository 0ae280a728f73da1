/*
 * Drives an animation state by hand with chosen time steps and checks the order and number of its
 * notifications. The constructor subscribes listeners that turn starts, completions, ends and keys
 * into lines in a shared list; tests queue entries, call Update and compare those lines or the
 * current entry's time. The expected numbers rest on "beats" and "opening" lasting one second.
 */
using Tarnvale.Skeletal.State;

namespace Tarnvale.Skeletal.Tests;

/// <summary>Queues, loops, completions and event keys as the animation state reports them.</summary>
public sealed class TrackTests
{
    private readonly AnimationState state = new(new AnimationStateData(Fixture.Load()));
    /// <summary>
    /// Lines stand in the order the state raised them, which the sequence test below compares
    /// exactly.
    /// </summary>
    private readonly List<string> heard = [];

    public TrackTests()
    {
        state.Start += e => heard.Add("start " + e.AnimationName);
        state.Complete += e => heard.Add("complete " + e.AnimationName);
        state.End += e => heard.Add("end " + e.AnimationName);
        state.Event += (e, key) => heard.Add($"event {key.Name} {key.Int} at {key.Time}");
    }

    private void Run(float seconds, float frame)
    {
        // The small margin absorbs float error in the summed time: 2 s at 0.1 s must give 20
        // updates, and a sum just below 2 would otherwise add one more.
        for (var t = 0f; t < seconds - 1e-4f; t += frame) state.Update(frame);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(2f)]
    public void A_loop_completes_and_fires_each_key_once_per_pass_at_any_frame_length(float frame)
    {
        state.SetAnimation(0, "beats", true);
        Run(2f, frame);

        // Two seconds cover two passes. With the 2 s frame a single update crosses both, so the
        // state has to report skipped passes and their keys too.
        Assert.Equal(2, heard.Count(h => h == "complete beats"));
        Assert.Equal(2, heard.Count(h => h == "event beat 7 at 0.25"));
        Assert.Equal(2, heard.Count(h => h == "event beat 9 at 0.5"));
        Assert.Equal(2, state.GetCurrent(0)!.CompletedCount);
    }

    [Fact]
    public void A_key_at_the_start_fires_on_the_first_update_and_a_one_pass_entry_completes_once()
    {
        state.SetAnimation(0, "opening", false);
        state.Update(0.01f);
        Assert.Contains("event start 0 at 0", heard);
        // Both updates run far past the end, so a repeated completion or a second firing of the
        // key at 0 would be counted.
        state.Update(5f);
        state.Update(5f);
        Assert.Equal(1, heard.Count(h => h == "complete opening"));
        Assert.Equal(1, heard.Count(h => h.StartsWith("event start", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_queued_entry_starts_when_the_loop_under_way_ends_plus_its_delay()
    {
        state.SetAnimation(0, "beats", true);
        state.Update(0.4f);
        // Queued at 0.4, inside the first pass: the wait is to 1.0 for the loop's end and 0.5
        // more, so the start is due at 1.5.
        var next = state.AddAnimation(0, "swing", false, 0.5f);
        state.Update(0.5f);
        Assert.Equal("beats", state.GetCurrent(0)!.AnimationName);
        state.Update(0.5f); // 1.4: the loop ended at 1.0, the delay runs to 1.5
        Assert.Equal("beats", state.GetCurrent(0)!.AnimationName);
        state.Update(0.25f);
        Assert.Same(next, state.GetCurrent(0));
        // The clock stands at 0.4 + 0.5 + 0.5 + 0.25 = 1.65, and the 0.15 s past the due start is
        // carried into the new entry.
        Assert.Equal(0.15f, next.TrackTime, 4);
        state.Update(1f);
        // "beats" completes once, at 1.0, and is cut off at 1.5 inside its second pass. "swing"
        // gets no end line because nothing replaces it.
        Assert.Equal(["start beats", "complete beats", "end beats", "start swing", "complete swing"],
            heard.Where(h => !h.StartsWith("event", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public void Queued_entries_play_in_order_on_an_empty_track_after_the_first_delay()
    {
        state.AddAnimation(0, "opening", false, 0.5f);
        state.AddAnimation(0, "swing", false, 0f);
        state.Update(0.4f);
        Assert.DoesNotContain("start opening", heard);
        state.Update(0.2f);
        Assert.Contains("start opening", heard);
        state.Update(1f);
        Assert.Equal("swing", state.GetCurrent(0)!.AnimationName);
        // "opening" runs from 0.5 to 1.5 and the clock stands at 1.6, which leaves 0.1 s for
        // "swing".
        Assert.Equal(0.1f, state.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void A_listener_may_set_the_next_animation_from_a_completion()
    {
        // Replaces the current entry while Update is still reporting its completion, so the state
        // must tolerate re-entry.
        state.Complete += e =>
        {
            if (e.AnimationName == "opening") state.SetAnimation(0, "swing", false);
        };
        state.SetAnimation(0, "opening", false);
        state.Update(1.5f);
        Assert.Equal("swing", state.GetCurrent(0)!.AnimationName);
        Assert.Contains("start swing", heard);
        Assert.Contains("end opening", heard);
    }

    [Fact]
    public void Time_scales_multiply_and_a_bad_frame_time_moves_nothing()
    {
        var entry = state.SetAnimation(0, "swing", true);
        state.TimeScale = 0.5f;
        entry.TimeScale = 2f;
        state.Update(0.3f);
        // 0.3 × 0.5 × 2 = 0.3: the state's and the entry's scales cancel out.
        Assert.Equal(0.3f, entry.TrackTime, 5);
        state.Update(float.NaN);
        state.Update(-1f);
        Assert.Equal(0.3f, entry.TrackTime, 5);
    }

    [Fact]
    public void Unknown_animations_are_refused_by_name()
    {
        var error = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "nope", true));
        Assert.Contains("'nope'", error.Message);
    }
}
