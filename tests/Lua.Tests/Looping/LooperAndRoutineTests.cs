/*
 * Drives script beats and coroutines through a LuaLooper component on a headless engine host whose
 * frames last 0.1 s. Most tests attach the looper to the state, load a script that registers
 * listeners or starts routines, run whole frames and then read script globals back. Frames advance
 * only through RunFrames, so the expected counts and frame numbers are exact. The last test needs
 * no looper: it moves, parents and destroys scene objects from script and checks the error text.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Lua.Looping;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Tests.Looping;

public sealed class LooperAndRoutineTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor creates its SceneObject.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.1);
    private readonly LuaState state = new();
    private readonly SceneObject manager;
    private readonly LuaLooper looper;

    public LooperAndRoutineTests()
    {
        manager = new SceneObject("GameManager");
        looper = manager.AddComponent<LuaLooper>();
    }

    /// <summary>
    /// The state goes first, so whatever it ends on closing still has a running host around it.
    /// </summary>
    public void Dispose()
    {
        state.Dispose();
        host.Dispose();
    }

    private object? Global(string name) => state.GetGlobal(name);

    [Fact]
    public void Beats_fire_every_frame_with_time_and_listeners_can_leave()
    {
        state.DoString("""
            counts = { update = 0, late = 0, fixed = 0 }
            local owner = { name = "panel" }
            function owner:Tick() counts.update = counts.update + 1; counts.owner = self.name; counts.dt = Time.deltaTime end
            UpdateBeat:Add(owner.Tick, owner)
            LateUpdateBeat:Add(function() counts.late = counts.late + 1 end)
            FixedUpdateBeat:Add(function() counts.fixed = counts.fixed + 1; counts.fdt = Time.deltaTime end)
            function stopTicking() UpdateBeat:Remove(owner.Tick, owner) end
            """);
        // The listeners are added before the looper is attached, so this also shows that the beats
        // accept listeners while nothing is driving them.
        looper.Attach(state);
        host.RunFrames(3);
        using var counts = state.GetTable("counts")!;
        Assert.Equal(3L, counts["update"]);
        Assert.Equal(3L, counts["late"]);
        // Each 0.1 s frame holds five fixed steps of 0.02 s, so three frames give 15 calls. Inside
        // a fixed listener Time.deltaTime reads the fixed step, not the frame time, which is why
        // fdt is checked separately from dt.
        Assert.Equal(15L, counts["fixed"]);
        // The name is read through self, so it arrives only if the beat passes the owner given to
        // Add as the first argument.
        Assert.Equal("panel", counts["owner"]);
        Assert.Equal(0.1, (double)counts["dt"]!, 5);
        Assert.Equal(0.02, (double)counts["fdt"]!, 5);
        // Remove is given the same function and owner pair as Add. Over the next two frames update
        // stays at 3 while late goes on from 3 to 5, so only that listener has left.
        state.CallFunction("stopTicking");
        host.RunFrames(2);
        Assert.Equal(3L, counts["update"]);
        Assert.Equal(5L, counts["late"]);
    }

    /// <summary>
    /// The broken listener is added ahead of the counting one. A beat that stopped at the first
    /// error would leave ran at 0 instead of one increment for each of the two frames.
    /// </summary>
    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var log = new CapturedLog();
        state.DoString("""
            ran = 0
            UpdateBeat:Add(function() error("listener broke") end)
            UpdateBeat:Add(function() ran = ran + 1 end)
            """);
        looper.Attach(state);
        host.RunFrames(2);
        Assert.Equal(2L, Global("ran"));
        var entry = log.Containing("listener broke").First();
        Assert.Contains("UpdateBeat listener failed", entry.Message);
        // The Lua traceback travels in the entry's stack trace, apart from the message, which
        // names the beat.
        Assert.Contains("stack traceback", entry.StackTrace);
    }

    /// <summary>
    /// The routine runs at once inside coroutine.start, hence frame 0 in its first entry. Waiting
    /// 0.35 s is not over at frame 3 (0.3 s) and is over at frame 4 (0.4 s); stepping two frames
    /// from there gives frame 6.
    /// </summary>
    [Fact]
    public void Routines_wait_seconds_and_frames_on_the_engine_clock()
    {
        looper.Attach(state);
        state.DoString("""
            log = {}
            coroutine.start(function(tag)
              log[#log + 1] = tag .. " start " .. Time.frameCount
              coroutine.wait(0.35)
              log[#log + 1] = "after wait " .. Time.frameCount
              coroutine.step(2)
              log[#log + 1] = "after step " .. Time.frameCount
            end, "r1")
            """);
        // The routine is already suspended in its first wait here, so it counts as live before any
        // frame has run.
        Assert.Equal(1, state.Routines.Count);
        host.RunFrames(10);
        Assert.Equal(0, state.Routines.Count);
        using var log = state.GetTable("log")!;
        Assert.Equal(3L, log.Length);
        Assert.Equal("r1 start 0", log[1]);
        Assert.Equal("after wait 4", log[2]);
        Assert.Equal("after step 6", log[3]);
    }

    /// <summary>
    /// Five frames pass with the operation unfinished, which shows the routine is held by the
    /// operation and not by a frame count. One frame after Finish is enough to resume it.
    /// </summary>
    [Fact]
    public void Routine_waits_for_an_engine_operation()
    {
        looper.Attach(state);
        var operation = new ManualOperation();
        state.SetGlobal("operation", operation);
        state.DoString("""
            done = false
            coroutine.start(function() coroutine.www(operation) done = true end)
            """);
        host.RunFrames(5);
        Assert.Equal(false, Global("done"));
        operation.Finish();
        host.RunFrames(1);
        Assert.Equal(true, Global("done"));
    }

    /// <summary>
    /// Three routines share the state: one loops until stopped, one raises an error after its first
    /// step, and one counts to five. The counting one shows that neither the error nor the stop
    /// affects its neighbours.
    /// </summary>
    [Fact]
    public void Stopped_routines_do_not_resume_and_errors_end_only_their_routine()
    {
        using var captured = new CapturedLog();
        looper.Attach(state);
        state.DoString("""
            ticks, other = 0, 0
            local co = coroutine.start(function() while true do ticks = ticks + 1 coroutine.step() end end)
            coroutine.start(function() coroutine.step() error("routine broke") end)
            coroutine.start(function() for i = 1, 5 do other = other + 1 coroutine.step() end end)
            function stopIt() coroutine.stop(co) end
            """);
        host.RunFrames(2);
        state.CallFunction("stopIt");
        // Read after the stop, so the later comparison catches even a single extra resume in the
        // next five frames.
        var stoppedAt = Global("ticks");
        host.RunFrames(5);
        Assert.Equal(stoppedAt, Global("ticks"));
        // The first increment happens at start and one more in each of frames 1 to 4. Frame 5 lets
        // the loop finish, well within the seven frames run, so no routine is left at the end.
        Assert.Equal(5L, Global("other"));
        Assert.Contains(captured.Entries, e => e.Message.Contains("routine broke", StringComparison.Ordinal));
        Assert.Equal(0, state.Routines.Count);
    }

    /// <summary>
    /// Without a looper the start is only remembered. Attach itself runs the routine up to its
    /// first wait or its end, so the flag turns true with no frame run in between.
    /// </summary>
    [Fact]
    public void Routines_started_before_the_looper_start_when_it_is_attached()
    {
        state.DoString("started = false coroutine.start(function() started = true end)");
        Assert.Equal(false, Global("started"));
        looper.Attach(state);
        Assert.Equal(true, Global("started"));
    }

    [Fact]
    public void Closing_the_state_quiets_the_looper_and_ends_routines()
    {
        looper.Attach(state);
        state.DoString("coroutine.start(function() while true do coroutine.step() end end)");
        host.RunFrames(2);
        // The routine never ends by itself, so closing happens with one still suspended. The
        // frames that follow must pass without an exception, and the looper must have let go of
        // its state.
        state.Close();
        host.RunFrames(3);
        Assert.Null(looper.State);
    }

    [Fact]
    public void Scripts_drive_engine_objects_and_destroyed_ones_are_a_clear_error()
    {
        var target = new SceneObject("Target");
        state.SetGlobal("target", target);
        state.SetGlobal("manager", manager);
        var results = state.DoString("""
            local t = target.Transform
            t.LocalPosition = Vector3.New(1, 2, 3)
            t:SetParent(manager.Transform, false)
            t.LocalPosition = t.LocalPosition + Vector3.up
            return t.LocalPosition.y, target.Name, t.Parent == manager.Transform, manager.ChildCount
            """, "@drive.lua");
        // Local y is 2 from the assignment plus 1 from Vector3.up. Numbers come back as double or
        // long by their Lua subtype, so the expected values are written as 3.0 and 1L.
        Assert.Equal(new object?[] { 3.0, "Target", true, 1L }, results);
        Assert.Equal(new System.Numerics.Vector3(1, 3, 3), target.Transform.LocalPosition);

        // Destroys the object straight away, while the script global still refers to it. The next
        // access from script must then fail with a readable message.
        SceneObject.DestroyImmediate(target);
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("return target.Name", "@drive.lua"));
        // The leading @ marks the chunk name as a file name, so Lua prints it without the @ and
        // adds the line number.
        Assert.Equal("drive.lua:1: 'SceneObject.Name' called on a destroyed SceneObject: scripts must not keep using an object after it is destroyed", error.Message);
        // A .NET exception thrown inside an engine call also reaches the caller as a
        // LuaScriptException, with the script position first and the exception's type name after
        // it.
        var viaComponent = Assert.Throws<LuaScriptException>(() => state.DoString("local t = manager.Transform; local child = t:GetChild(5); return child", "@drive.lua"));
        Assert.StartsWith("drive.lua:1: System.ArgumentOutOfRangeException", viaComponent.Message);
    }

    /// <summary>
    /// Lets a test choose the moment at which the operation completes.
    /// </summary>
    private sealed class ManualOperation : EngineOperation
    {
        public void Finish() => Complete();
    }
}
