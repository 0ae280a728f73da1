/*
 * Drives a repeating routine that updates the registered targets, then waits for the interval.
 * Start begins it, and StartTimer replaces a running one. The event methods only edit the list or
 * set flags on a TimerInfo; Tick acts on those flags when it next runs.
 */
using System.Collections;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Logging;

using Tarnvale.Lua.Binding;

namespace LuaFramework;

/// <summary>Ticks registered components every interval (one second unless set otherwise).</summary>
[LuaBind]
public class TimerManager : Manager
{
    private float interval = AppConst.TimerInterval;
    private readonly List<TimerInfo> objects = new();
    private Routine? ticking;

    public float Interval
    {
        get => interval;
        // Used from the next wait on; the wait in progress was built with the old value, and
        // nothing restarts here.
        set => interval = value;
    }

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>Sets the interval and restarts the repeating tick, which runs once at once.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        // Without this, a second call would leave two routines ticking the same targets.
        StopTimer();
        ticking = StartRoutine(Ticking(), nameof(Ticking));
    }

    public void StopTimer()
    {
        ticking?.Stop();
        ticking = null;
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        // Only marks the entry, so the list keeps its shape until the sweep in Tick.
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = false;
    }

    private IEnumerator Ticking()
    {
        while (true)
        {
            Tick();
            yield return new WaitForSeconds(interval);
        }
    }

    private void Tick()
    {
        // Loops over a copy because TimerUpdate may add entries, which would break enumeration of
        // the live list; those wait for the next tick.
        foreach (var info in objects.ToArray())
        {
            if (info.stop || info.delete) continue;
            if (info.target is not ITimerBehaviour timer || info.target.IsDestroyed) continue;
            try
            {
                timer.TimerUpdate();
            }
            catch (Exception exception)
            {
                // Logging here lets the remaining targets run, and the failed update still counts
                // in tick.
                Log.Exception(exception, $"TimerUpdate of {info.className}");
            }

            info.tick++;
        }

        // Runs backwards because RemoveAt shifts later entries down: with 1 and 2 marked, a
        // forward loop would remove 1 and skip the other.
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete) objects.RemoveAt(i);
        }
    }
}
