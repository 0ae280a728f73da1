/*
 * Drives single tween handles from Lua and checks that each setting, hook, control and query
 * reaches the tween behind the handle. Most tests start from the Lua text `Counter`, whose linear
 * run from 0 to 10 in one second makes `value` ten times the seconds played. `Counter` is joined
 * to the test's own chunk because its helper `note` is a Lua local, seen only inside the same
 * chunk, whereas `tween`, `value` and `calls` are globals that later `Run` and `Eval` calls can
 * reach. Time passes only in `scripts.Advance`, so the assertions of a test build on one another.
 */
using Tarnvale.Lua.Runtime;
using Tarnvale.Shell.Tests.Support;
using Tarnvale.Tween.Core;

namespace Tarnvale.Shell.Tests.Tween;

/// <summary>Tween handles driven from Lua: settings, hooks, controls and queries reach the engine's tween.</summary>
public sealed class XTweenScriptTests : IDisposable
{
    // A linear tween of a number from 0 to 10 over a second, its values kept in the global `value`.
    private const string Counter = """
        value = nil
        calls = {}
        local function note(name) return function() calls[#calls + 1] = name end end
        tween = GameTween.To(function(v) value = v end, 0, 10, 1):SetEase(XEase.Linear)

        """;

    private readonly ScriptTweens scripts = new();

    public void Dispose() => scripts.Dispose();

    [Fact]
    public void Chained_settings_return_the_same_handle_and_reach_the_tween()
    {
        // Each setter must return the very handle it was called on, or the final comparison gives
        // false.
        scripts.Run(Counter + """
            same = tween:SetLoops(2, XLoopType.Yoyo):SetDelay(0.25):SetAutoKill(false):SetRecyclable(false) == tween
            """);
        Assert.True(scripts.Eval<bool>("same"));
        Assert.Equal(2, scripts.Eval<int>("tween:Loops()"));
        Assert.Equal(0.25f, scripts.Eval<float>("tween:Delay()"));
        // Duration counts both loops unless told otherwise, and leaves the delay of 0.25 out.
        Assert.Equal(2f, scripts.Eval<float>("tween:Duration()"));
        Assert.Equal(1f, scripts.Eval<float>("tween:Duration(false)"));

        // After the delay 1.25 seconds remain: one loop up to 10, then a quarter of the way back,
        // which is 7.5. That mirrored loop still counts as playing forwards, so `IsBackwards` is
        // false.
        scripts.Advance(0.25 + 1.25);
        Assert.Equal(7.5f, scripts.Eval<float>("value"));
        Assert.True(scripts.Eval<bool>("tween:IsBackwards() == false and tween:IsPlaying()"));
        // The yoyo ends where it began, at 0. Without auto-kill the completed handle stays active
        // and can still be queried.
        scripts.Advance(1);
        Assert.True(scripts.Eval<bool>("tween:IsComplete() and tween:IsActive()"));
        Assert.Equal(0f, scripts.Eval<float>("value"));
    }

    /// <summary>
    /// The value shows which loop type applies when none is given: at 1.25 seconds a restarting
    /// loop reads 2.5, where a yoyo would read 7.5.
    /// </summary>
    [Fact]
    public void Flags_left_out_take_their_usual_values()
    {
        scripts.Run(Counter + "tween:SetLoops(-1):SetAutoKill():SetRecyclable():SetUpdate(XUpdateType.Normal)");
        Assert.Equal(-1, scripts.Eval<int>("tween:Loops()"));
        scripts.Advance(1.25);
        Assert.Equal(2.5f, scripts.Eval<float>("value"));
    }

    /// <summary>
    /// Of two one-second loops 1.5 seconds have run, so the whole reads 1.5 / 2 = 0.75 and the
    /// current loop 0.5.
    /// </summary>
    [Fact]
    public void Elapsed_percentage_counts_loops_unless_told_otherwise()
    {
        scripts.Run(Counter + "tween:SetLoops(2, XLoopType.Restart)");
        scripts.Advance(1.5);
        Assert.Equal(0.75f, scripts.Eval<float>("tween:ElapsedPercentage()"));
        Assert.Equal(0.5f, scripts.Eval<float>("tween:ElapsedPercentage(false)"));
        Assert.Equal(1.5f, scripts.Eval<float>("tween:fullPosition()"));
        Assert.Equal(1.5f, scripts.Eval<float>("tween:Elapsed(true)"));
        Assert.Equal(0.5f, scripts.Eval<float>("tween:Elapsed(false)"));
        Assert.Equal(1, scripts.Eval<int>("tween:CompletedLoops()"));
    }

    /// <summary>
    /// On a handle the missing argument means complete first, whereas `GameTween.Kill` by target
    /// leaves the value where it stands. Completing writes 10 and fires `complete` before `kill`;
    /// otherwise the value stays at 0.25 × 10.
    /// </summary>
    [Theory]
    [InlineData("tween:Kill()", true, 10f)]
    [InlineData("tween:Kill(true)", true, 10f)]
    [InlineData("tween:Kill(false)", false, 2.5f)]
    public void Kill_completes_first_unless_told_not_to(string kill, bool completed, float finalValue)
    {
        scripts.Run(Counter + "tween:OnComplete(note('complete')):OnKill(note('kill'))");
        scripts.Advance(0.25);
        scripts.Run(kill);
        Assert.Equal(finalValue, scripts.Eval<float>("value"));
        Assert.Equal(completed ? "complete,kill" : "kill", scripts.Eval<string>("table.concat(calls, ',')"));
        Assert.False(scripts.Eval<bool>("tween:IsActive()"));
    }

    /// <summary>
    /// Setting `OnComplete` twice keeps the later handler, so `first` is missing from the list. The
    /// tween needs auto-kill off, because it is rewound after it has completed.
    /// </summary>
    [Fact]
    public void Each_hook_fires_on_its_event_and_a_second_handler_replaces_the_first()
    {
        scripts.Run(Counter + """
            tween:SetLoops(2, XLoopType.Restart):SetAutoKill(false)
              :OnStart(note('start')):OnPlay(note('play')):OnStepComplete(note('step'))
              :OnComplete(note('first')):OnComplete(note('complete'))
              :OnPause(note('pause')):OnRewind(note('rewind'))
            updates = 0
            tween:OnUpdate(function() updates = updates + 1 end)
            """);
        scripts.Advance(0.5);
        // `TogglePause` resumes the paused tween, which adds a second `play` but no second
        // `start`.
        scripts.Run("tween:Pause() tween:TogglePause()");
        scripts.Advance(1.5);
        scripts.Run("tween:Rewind(true)");
        Assert.Equal("play,start,pause,play,step,step,complete,rewind", scripts.Eval<string>("table.concat(calls, ',')"));
        // Two seconds of play give sixteen updates, one for each 0.125 seconds on average; a
        // change to the step length of `Advance` would change this number.
        Assert.Equal(16, scripts.Eval<int>("updates"));
    }

    /// <summary>
    /// A delay of 0.5 and one second of play end at 10. `Restart(true)` goes back to 0 and waits
    /// again, so half a second later the value is still 0 and after another half it is 5.
    /// `Restart(false)` skips the wait and reads 2.5 after a quarter.
    /// </summary>
    [Fact]
    public void Restart_waits_the_delay_again_and_keeps_it()
    {
        scripts.Run(Counter + "tween:SetDelay(0.5):SetAutoKill(false)");
        scripts.Advance(1.5);
        Assert.Equal(10f, scripts.Eval<float>("value"));
        scripts.Run("tween:Restart(true)");
        scripts.Advance(0.5);
        Assert.Equal(0f, scripts.Eval<float>("value"));
        scripts.Advance(0.5);
        Assert.Equal(5f, scripts.Eval<float>("value"));
        Assert.Equal(0.5f, scripts.Eval<float>("tween:Delay()"));

        scripts.Run("tween:Restart(false)");
        scripts.Advance(0.25);
        Assert.Equal(2.5f, scripts.Eval<float>("value"));
    }

    /// <summary>
    /// The playhead goes to 0.75 and stays paused, runs back to 0.5 once played and flipped, then
    /// forward to 0.75 again. The smooth rewind needs 0.75 seconds for the way home, so one second
    /// is enough, and it stops by itself at 0.
    /// </summary>
    [Fact]
    public void Goto_flip_and_smooth_rewind_move_the_playhead()
    {
        scripts.Run(Counter + "tween:SetAutoKill(false)");
        scripts.Run("tween:Goto(0.75, false)");
        Assert.Equal(7.5f, scripts.Eval<float>("value"));
        Assert.False(scripts.Eval<bool>("tween:IsPlaying()"));
        scripts.Run("tween:Play() tween:Flip()");
        scripts.Advance(0.25);
        Assert.Equal(5f, scripts.Eval<float>("value"));
        Assert.Equal(0.5f, scripts.Eval<float>("tween:ElapsedDirectionalPercentage()"));
        scripts.Run("tween:PlayForward()");
        scripts.Advance(0.25);
        scripts.Run("tween:SmoothRewind()");
        scripts.Advance(1);
        Assert.Equal(0f, scripts.Eval<float>("value"));
        Assert.False(scripts.Eval<bool>("tween:IsPlaying()"));
        scripts.Run("tween:PlayBackwards()");
        Assert.True(scripts.Eval<bool>("tween:IsBackwards()"));
        scripts.Run("tween:Complete()");
        Assert.Equal(10f, scripts.Eval<float>("value"));
    }

    /// <summary>
    /// Three tweens show three settings. The relative one adds its end to its start, 4 + 6 = 10.
    /// The second swaps its ends and runs from 6 to 4. The speed-based one reads its 5 as units per
    /// second, so it stands at 5 after one second and would need two for the whole way.
    /// </summary>
    [Fact]
    public void Relative_from_and_speed_based_settings_change_what_the_tween_does()
    {
        scripts.Run("""
            a, b, c = nil, nil, nil
            GameTween.To(function(v) a = v end, 4, 6, 1):SetEase(XEase.Linear):SetRelative(true)
            GameTween.To(function(v) b = v end, 4, 6, 1):SetEase(XEase.Linear):From(false)
            GameTween.To(function(v) c = v end, 0, 10, 5):SetEase(XEase.Linear):SetSpeedBased(true)
            """);
        // This is read before any time passes, because `From` writes the new starting value at
        // once.
        Assert.Equal(6f, scripts.Eval<float>("b"));
        scripts.Advance(1);
        Assert.Equal(10f, scripts.Eval<float>("a"));
        Assert.Equal(4f, scripts.Eval<float>("b"));
        Assert.Equal(5f, scripts.Eval<float>("c"));
    }

    /// <summary>
    /// Changing the end puts the value back to 0 immediately and gives the tween a length of 2, so
    /// one second later it is halfway to 20.
    /// </summary>
    [Fact]
    public void Change_end_value_rewinds_a_single_tween_towards_the_new_end()
    {
        scripts.Run(Counter + "tween:SetAutoKill(false)");
        scripts.Advance(0.5);
        scripts.Run("tween:ChangeEndValue(20, 2, false)");
        Assert.Equal(0f, scripts.Eval<float>("value"));
        scripts.Advance(1);
        Assert.Equal(10f, scripts.Eval<float>("value"));
    }

    /// <summary>
    /// A jump is refused like a sequence because its handle is one.
    /// </summary>
    [Theory]
    [InlineData("GameTween.Sequence()", "sequence")]
    [InlineData("XTween.New()", "no tween")]
    [InlineData("GameTween.DOJump(t, Vector3(1, 0, 0), 2, 1, 1)", "sequence")]
    public void Change_end_value_on_anything_but_a_single_tween_raises_to_the_script(string handle, string message)
    {
        // The global `t` is used only by the jump case and does no harm in the others.
        scripts.Lua.SetGlobal("t", new Tarnvale.Engine.Core.SceneObject("jumper").Transform);
        scripts.Run($"ok, err = pcall(function() ({handle}):ChangeEndValue(5, 1, false) end)");
        Assert.False(scripts.Eval<bool>("ok"));
        Assert.Contains(message, scripts.Eval<string>("tostring(err)"));
    }

    /// <summary>
    /// An empty handle comes from `XTween.New()` and holds no tween, yet `From` must not raise on
    /// it. The sequence goes on playing its inner tween forwards, to 5 at half time.
    /// </summary>
    [Fact]
    public void From_on_a_sequence_or_an_empty_handle_changes_nothing_and_returns_the_handle()
    {
        scripts.Run("""
            value = 0
            inner = GameTween.To(function(v) value = v end, 0, 10, 1):SetEase(XEase.Linear)
            seq = GameTween.Sequence():Append(inner)
            same = seq:From(true) == seq
            empty = XTween.New()
            emptySame = empty:From(false) == empty
            """);
        Assert.True(scripts.Eval<bool>("same and emptySame"));
        scripts.Advance(0.5);
        Assert.Equal(5f, scripts.Eval<float>("value"));
    }

    /// <summary>
    /// The zero ease stands at its end value although only 0.5 of its 4 seconds have passed. The
    /// plain number 6 is accepted as an ease and gives 7.5 at half time, where a linear one would
    /// give 5. A number that names no curve raises an error in the script.
    /// </summary>
    [Fact]
    public void Ease_numbers_reach_the_engine_unchanged()
    {
        scripts.Run("""
            zero, out = nil, nil
            GameTween.To(function(v) zero = v end, 0, 10, 4):SetEase(XEase.INTERNAL_Zero)
            GameTween.To(function(v) out = v end, 0, 10, 1):SetEase(6)
            ok, err = pcall(function() GameTween.To(function() end, 0, 1, 1):SetEase(99) end)
            """);
        scripts.Advance(0.5);
        Assert.Equal(10f, scripts.Eval<float>("zero"));
        Assert.Equal(7.5f, scripts.Eval<float>("out"));
        Assert.False(scripts.Eval<bool>("ok"));
        Assert.Contains("not an easing curve", scripts.Eval<string>("tostring(err)"));
    }

    [Fact]
    public void Update_phase_and_real_time_follow_set_update()
    {
        scripts.Run("""
            normal, real = nil, nil
            GameTween.To(function(v) normal = v end, 0, 10, 1):SetEase(XEase.Linear):SetUpdate(XUpdateType.Late, false)
            GameTween.To(function(v) real = v end, 0, 10, 1):SetEase(XEase.Linear):SetUpdate(XUpdateType.Normal, true)
            """);
        // At half speed, 0.5 seconds count as 0.25 for the first tween, giving 2.5. The second
        // passes true to `SetUpdate`, ignores the time scale and reaches 5.
        scripts.Host.Engine.Time.TimeScale = 0.5f;
        scripts.Advance(0.5);
        Assert.Equal(2.5f, scripts.Eval<float>("normal"));
        Assert.Equal(5f, scripts.Eval<float>("real"));
    }

    /// <summary>
    /// Tables match by identity, so the empty table of `d` is not `panel` and its tween survives.
    /// Numbers match by value, so 7.0 finds the id 7. Killing by nil matches nothing.
    /// </summary>
    [Fact]
    public void Ids_compare_as_lua_values_so_a_table_or_a_number_finds_its_tweens()
    {
        scripts.Run("""
            panel = {}
            a = GameTween.To(function() end, 0, 1, 1):SetId(panel)
            b = GameTween.To(function() end, 0, 1, 1):SetId(panel)
            c = GameTween.To(function() end, 0, 1, 1):SetId(7)
            d = GameTween.To(function() end, 0, 1, 1):SetId({})
            killedPanel = GameTween.Kill(panel)
            killedSeven = GameTween.Kill(7.0)
            """);
        Assert.Equal(2, scripts.Eval<int>("killedPanel"));
        Assert.Equal(1, scripts.Eval<int>("killedSeven"));
        Assert.True(scripts.Eval<bool>("not a:IsActive() and not b:IsActive() and not c:IsActive() and d:IsActive()"));
        Assert.Equal(0, scripts.Eval<int>("GameTween.Kill(nil)"));
    }

    [Fact]
    public void Set_as_copies_the_other_handles_settings()
    {
        scripts.Run(Counter + """
            model = GameTween.To(function() end, 0, 1, 1):SetEase(XEase.Linear):SetLoops(3, XLoopType.Yoyo):SetDelay(0.5)
            tween:SetAS(model)
            """);
        Assert.Equal(3, scripts.Eval<int>("tween:Loops()"));
        Assert.Equal(0.5f, scripts.Eval<float>("tween:Delay()"));
    }

    /// <summary>
    /// After the assignment both handles share one tween, so killing it through `other` also ends
    /// `tween`.
    /// </summary>
    [Fact]
    public void The_tween_field_can_be_read_and_replaced()
    {
        scripts.Run(Counter + """
            other = XTween.New()
            before = other:IsActive()
            other.tween = tween.tween
            other:Kill(false)
            """);
        Assert.False(scripts.Eval<bool>("before"));
        Assert.False(scripts.Eval<bool>("tween:IsActive()"));
    }

    [Fact]
    public void Wrapping_no_tween_is_refused()
    {
        // The typed default picks the constructor that takes a `TweenHandle`; a bare null would
        // not state which one is meant.
        var error = Assert.Throws<ArgumentNullException>(() => new XTween(default(TweenHandle)));
        Assert.Contains("Tween is null", error.Message);
    }

    [Fact]
    public void Callbacks_of_a_closed_state_are_not_called_and_the_tweens_run_on()
    {
        using var log = new CapturedLog();
        scripts.Run(Counter + "tween:OnUpdate(note('update')):OnComplete(note('complete'))");
        scripts.Advance(0.25);
        // The inner handle is fetched while the Lua state is still open, since no script can be
        // evaluated once it is closed.
        var handle = scripts.Eval<XTween>("tween")!.tween;
        scripts.Lua.Dispose();

        // In all 1.25 seconds pass, enough for the tween to end by itself. Its hooks belong to the
        // closed state, and the log shows that skipping them raises no warning.
        scripts.Advance(1);
        Assert.False(handle.IsActive());
        Assert.DoesNotContain(log.Entries, e => e.Level >= Tarnvale.Engine.Logging.LogLevel.Warning);
    }
}
