/*
 * Drives iterator-based routines by running each to its next yield and storing on the Routine what
 * it waits for. Start runs the first step at once; after that, the two passes go through the
 * shared list and call Advance on routines whose wait is over. Stopping or failing only sets
 * IsFinished, and the entry stays in the list until the end of a pass removes it.
 */
using System.Collections;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Core;

/// <summary>
/// Resumes routines: after the updates for time, frame, condition and operation waits, and after
/// rendering for end-of-frame waits. Routines resume in the order they were started; one started
/// during a pass first resumes in the next pass.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new();
    private readonly GameTime time;

    internal RoutineScheduler(GameTime time) => this.time = time;

    /// <summary>Routines not yet finished.</summary>
    public int Count => routines.Count;

    /// <summary>
    /// The body runs to its first yield before this returns, so the returned routine may already be
    /// finished. It is listed before Advance, so the body can stop itself by name, and routines it
    /// starts come after it.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator body, string name)
    {
        if (owner.IsDestroyed) throw new ObjectDestroyedException(owner.GetType().Name);
        // Deactivating an object stops its routines, so none may start on an inactive one.
        if (!owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine '{name}' cannot start: '{owner.SceneObject.Name}' is inactive.");
        var routine = new Routine(owner, body, name);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        // Only flags are set here, so a routine can call this from inside a pass without
        // disturbing the list. Every match stops, not just the first.
        foreach (var routine in routines)
        {
            if (routine.Owner == owner && routine.Name == name) routine.IsFinished = true;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var routine in routines)
        {
            if (routine.Owner == owner) routine.IsFinished = true;
        }
    }

    /// <summary>Resumes every routine whose wait (other than end of frame) is over.</summary>
    internal void ResumeAfterUpdate() => Pass(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        // The count is fixed up front: routines started during the pass are appended beyond it and
        // have already run their first step in Start.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine.IsFinished || routine.WaitsEndOfFrame != endOfFrame) continue;
            // End-of-frame waits skip the frame check, so a routine that yields one during the
            // update pass resumes later in that same frame.
            if (!endOfFrame && !IsReady(routine)) continue;
            Advance(routine);
        }

        // Removal waits until the loop is done so that indices stay valid.
        routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>
    /// The frame is tested first, so a condition is not polled in the frame that yielded it. A
    /// yield in frame 10 sets NotBeforeFrame to 11.
    /// </summary>
    private bool IsReady(Routine routine) => time.FrameCount >= routine.NotBeforeFrame && IsWaitOver(routine);

    /// <summary>
    /// With nothing in Waiting, WakeTime decides: 0 means just the next frame. A 0.5 second wait
    /// begun at time 3 gives 3.5, and the small tolerance absorbs rounding in the summed times.
    /// </summary>
    private bool IsWaitOver(Routine routine) => routine.Waiting switch
    {
        null => routine.WakeTime <= 0 || (routine.WakeRealtime ? time.RealtimeSinceStartup : time.Time) >= routine.WakeTime - 1e-9,
        EngineOperation operation => operation.IsDone,
        Routine other => other.IsFinished,
        WaitCondition condition => !SafeKeepWaiting(routine, condition),
        _ => true,
    };

    private static bool SafeKeepWaiting(Routine routine, WaitCondition condition)
    {
        try
        {
            return condition.KeepWaiting;
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"routine '{routine.Name}' wait condition");
            routine.IsFinished = true;
            // Reporting "still waiting" keeps Pass from advancing the routine that was just marked
            // finished.
            return true;
        }
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    private void Advance(Routine routine)
    {
        // Clears the previous wait first, since the cases below set only the fields they need.
        routine.Waiting = null;
        routine.WakeTime = 0;
        routine.WaitsEndOfFrame = false;
        routine.NotBeforeFrame = time.FrameCount + 1;
        while (!routine.IsFinished)
        {
            // Checked on every turn of the loop, because a step that continues without waiting may
            // have destroyed the owner.
            if (routine.Owner.IsDestroyed)
            {
                routine.IsFinished = true;
                return;
            }

            var frame = routine.Frames.Peek();
            bool moved;
            try
            {
                moved = frame.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"routine '{routine.Name}' on '{routine.Owner.OwnerOrNull?.Name}'");
                // An exception in a nested iterator ends the whole routine; the outer iterators do
                // not resume and cannot catch it.
                routine.IsFinished = true;
                return;
            }

            // The step itself may have stopped this routine, in which case its yielded value is
            // ignored.
            if (routine.IsFinished) return;
            if (!moved)
            {
                // A finished nested iterator hands back to the one that yielded it within the same
                // frame; the routine ends when the stack is empty.
                routine.Frames.Pop();
                if (routine.Frames.Count == 0)
                {
                    routine.IsFinished = true;
                    return;
                }

                continue;
            }

            switch (frame.Current)
            {
                case IEnumerator nested:
                    routine.Frames.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    routine.WakeTime = time.Time + wait.Seconds;
                    routine.WakeRealtime = false;
                    return;
                case WaitForSecondsRealtime wait:
                    routine.WakeTime = time.RealtimeSinceStartup + wait.Seconds;
                    routine.WakeRealtime = true;
                    return;
                case WaitForEndOfFrame:
                    routine.WaitsEndOfFrame = true;
                    return;
                case EngineOperation or Routine or WaitCondition:
                    routine.Waiting = frame.Current;
                    // An operation or routine that is already done costs no frame. A condition
                    // always waits for a later pass, even if it already holds.
                    if (frame.Current is not WaitCondition && IsWaitOver(routine)) continue;
                    return;
                default:
                    // null or any other value: the next frame.
                    routine.WakeTime = 0;
                    return;
            }
        }
    }

    /// <summary>The method name behind a compiler-made routine ("&lt;Fade&gt;d__3" gives "Fade").</summary>
    internal static string NameOf(IEnumerator routine)
    {
        var typeName = routine.GetType().Name;
        if (typeName.StartsWith('<'))
        {
            var end = typeName.IndexOf('>');
            // Names with nothing between the brackets, such as "<>d", have end at 1 and fall
            // through to the full type name.
            if (end > 1) return typeName[1..end];
        }

        return typeName;
    }
}
