/*
 * Checks when routines resume, what they can wait for and what ends them. Routines are started on
 * an empty behaviour and append to a log list, while the test steps a headless host in frames of
 * 0.1 s and compares the list after each step. A routine runs up to its first yield inside
 * StartRoutine, so several tests clear the log after starting and look only at what later frames
 * add.
 */
using System.Collections;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.1);
    private readonly List<string> log = new();
    private readonly Runner runner;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// object is created.
    /// </summary>
    public RoutineTests() => runner = new SceneObject("runner").AddComponent<Runner>();

    public void Dispose() => host.Dispose();

    private sealed class Runner : Behaviour;

    /// <summary>
    /// An operation the test can finish at a moment of its choosing, by exposing Complete through a
    /// public method.
    /// </summary>
    private sealed class DoneLater : EngineOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>
    /// The frame number in the entries proves which frame resumed the routine, not just the order.
    /// </summary>
    private IEnumerator Steps()
    {
        log.Add($"start f{EngineHost.Current.Time.FrameCount}");
        yield return null;
        log.Add($"next f{EngineHost.Current.Time.FrameCount}");
        yield return new WaitForSeconds(0.25f);
        log.Add($"after 0.25s f{EngineHost.Current.Time.FrameCount}");
        yield return Nested();
        log.Add("after nested");
    }

    private IEnumerator Nested()
    {
        log.Add("nested");
        yield return null;
        log.Add("nested end");
    }

    [Fact]
    public void Runs_at_once_then_resumes_on_the_clock()
    {
        runner.StartRoutine(Steps());
        Assert.Equal(["start f0"], log);
        host.Step();
        Assert.Equal("next f1", log[^1]);
        // The 0.25 s wait begins in frame 1 at 0.1 s and is due at 0.35 s. Frames 2 and 3 end at
        // 0.2 and 0.3 s, so it resumes in frame 4 at 0.4 s.
        host.RunFrames(2);
        Assert.Equal("next f1", log[^1]);
        host.Step();
        // The nested enumerator starts in the same frame that yields it. When it ends, the outer
        // routine goes on in that frame too, so nesting costs no extra frame.
        Assert.Equal(["start f0", "next f1", "after 0.25s f4", "nested"], log);
        host.Step();
        Assert.Equal(["start f0", "next f1", "after 0.25s f4", "nested", "nested end", "after nested"], log);
    }

    [Fact]
    public void Scaled_and_realtime_waits_differ_under_time_scale()
    {
        IEnumerator Wait(object instruction, string name)
        {
            yield return instruction;
            log.Add(name);
        }

        // At half speed 0.3 scaled seconds take 0.6 real ones. After 0.35 s only the realtime wait
        // is over; after 0.65 s the scaled clock has passed 0.3 as well.
        host.Engine.Time.TimeScale = 0.5f;
        runner.StartRoutine(Wait(new WaitForSeconds(0.3f), "scaled"));
        runner.StartRoutine(Wait(new WaitForSecondsRealtime(0.3f), "real"));
        host.RunFor(0.35);
        Assert.Equal(["real"], log);
        host.RunFor(0.3);
        Assert.Equal(["real", "scaled"], log);
    }

    [Fact]
    public void Stops_by_handle_by_name_and_all()
    {
        IEnumerator Loop(string name)
        {
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }

        // The second argument is the name StopRoutine looks for. The three routines come from the
        // same iterator method, so the name given here is what tells them apart.
        var a = runner.StartRoutine(Loop("a"), "a");
        runner.StartRoutine(Loop("b"), "b");
        runner.StartRoutine(Loop("c"), "c");
        log.Clear();
        a.Stop();
        runner.StopRoutine("b");
        host.Step();
        Assert.Equal(["c"], log);
        runner.StopAllRoutines();
        host.Step();
        Assert.Equal(["c"], log);
    }

    [Fact]
    public void Waits_for_operations_conditions_other_routines_and_end_of_frame()
    {
        var op = new DoneLater();
        var flag = false;
        IEnumerator OnOp() { yield return op; log.Add("op"); }
        IEnumerator OnFlag() { yield return new WaitUntil(() => flag); log.Add("flag"); }
        IEnumerator Inner() { yield return null; yield return null; log.Add("inner"); }
        IEnumerator OnRoutine(Routine other) { yield return other; log.Add("after inner"); }
        IEnumerator OnEnd() { yield return WaitForEndOfFrame.Instance; log.Add($"end f{EngineHost.Current.Time.FrameCount}"); }

        runner.StartRoutine(OnOp());
        runner.StartRoutine(OnFlag());
        // Inner is started first, as the argument, and yields twice: it passes one yield in frame
        // 1 and finishes in frame 2. The routine waiting on it is started after it.
        runner.StartRoutine(OnRoutine(runner.StartRoutine(Inner())));
        runner.StartRoutine(OnEnd());
        host.Step();
        // After one frame only the end-of-frame wait is over; the operation, the flag and the
        // inner routine are still pending.
        Assert.Equal(["end f1"], log);
        op.Finish();
        flag = true;
        host.Step();
        // A routine waiting on another resumes in the same pass the other one ends in.
        Assert.Equal(["end f1", "op", "flag", "inner", "after inner"], log);
    }

    [Fact]
    public void A_routine_dies_with_its_object_and_on_deactivation_and_after_throwing()
    {
        IEnumerator Forever(string name)
        {
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }

        IEnumerator Throws()
        {
            // The yield lets StartRoutine return a handle before the exception, which is thrown
            // when the first frame resumes the routine.
            yield return null;
            throw new InvalidOperationException("routine failure");
        }

        var other = new SceneObject("other").AddComponent<Runner>();
        var third = new SceneObject("third").AddComponent<Runner>();
        runner.StartRoutine(Forever("destroyed"));
        other.StartRoutine(Forever("deactivated"));
        var failing = third.StartRoutine(Throws());
        log.Clear();
        SceneObject.Destroy(runner.SceneObject);
        other.SceneObject.SetActive(false);
        host.Step();
        host.Step();
        // Destroy takes effect at the end of the frame, so that routine logs once more in the
        // first step. Deactivation stops the other at once, and the second step adds nothing.
        Assert.Equal(["destroyed"], log);
        Assert.True(failing.IsFinished);
        // Starting a routine on an inactive object is refused with an exception, not postponed
        // until activation.
        Assert.Throws<InvalidOperationException>(() => other.StartRoutine(Forever("x")));
    }
}
