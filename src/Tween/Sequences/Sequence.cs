using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;

namespace Tarnvale.Tween.Sequences;

/// <summary>
/// A timeline of nested tweens and callbacks. The sequence drives each nested tween by its own time
/// (the nested tween's delay and loops included), reading a nested tween's start value when the
/// timeline first reaches it, so consecutive moves of one value chain. Its own loops, delay, ease
/// (linear unless set) and callbacks work as a single tween's.
/// </summary>
public sealed class Sequence : Core.Tween
{
    private readonly List<SequenceItem> items = [];
    private double lastAddedStart;

    // Timeline position applied last; -1 before anything was applied, so callbacks at 0 fire.
    private double applied = -1d;

    internal bool isKilling;

    public override TweenKind Kind => TweenKind.Sequence;

    protected override void OnSpawn()
    {
        items.Clear();
        lastAddedStart = 0d;
        applied = -1d;
        isKilling = false;
        ease = Ease.Linear;
    }

    protected override void OnRelease() => items.Clear();

    protected override void Startup()
    {
    }

    /// <summary>Places <paramref name="child"/> at <paramref name="at"/> seconds; <paramref name="shiftOthers"/> first moves everything later by its length.</summary>
    internal void Add(Core.Tween child, double at, bool shiftOthers)
    {
        if (ReferenceEquals(child, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(child));
        if (child.IsNested) throw new ArgumentException("This tween is already placed in a sequence.", nameof(child));
        if (child.loops < 0) throw new ArgumentException("A tween with endless loops cannot be placed in a sequence: give it a number of loops.", nameof(child));
        if (child.isSpeedBased && !child.isInitialized) child.Initialize();
        manager.Untrack(child);
        child.parent = this;
        child.isPlaying = false;
        var length = child.delay + child.TotalDuration;
        if (shiftOthers)
        {
            Shift(length);
            duration += (float)length;
        }

        child.sequencedStart = (float)at;
        Insert(new SequenceItem(child, null, at, at + length));
        lastAddedStart = at;
        if (at + length > duration) duration = (float)(at + length);
    }

    /// <summary>Places a call of <paramref name="callback"/> at <paramref name="at"/> seconds.</summary>
    internal void AddCallback(Action callback, double at)
    {
        Insert(new SequenceItem(null, callback, at, at));
        if (at > duration) duration = (float)at;
    }

    /// <summary>Adds an empty stretch at the end, or at the start moving everything later.</summary>
    internal void AddInterval(float interval, bool atStart)
    {
        if (atStart) Shift(interval);
        duration += interval;
    }

    /// <summary>Start time of the item added last, where a join places the next one.</summary>
    internal double LastAddedStart => lastAddedStart;

    protected override bool ApplyLoop(int loopIndex, float localPosition, bool withCallbacks) =>
        ApplyTimeline(EaseFraction(LoopFraction(loopIndex, localPosition)) * duration, withCallbacks);

    protected override void OnLoopChanged(int fromLoop, int toLoop)
    {
        if (loopType == LoopType.Yoyo) return;
        // A restarting loop begins at the other edge: put the children there without firing anything.
        var forward = toLoop > fromLoop;
        ApplyTimeline(forward ? 0d : duration, withCallbacks: false);
        applied = forward ? -1d : double.PositiveInfinity;
    }

    protected override void OnKilled()
    {
        isKilling = true;
        try
        {
            foreach (var item in items) item.Tween?.Kill(complete: false);
        }
        finally
        {
            isKilling = false;
        }
    }

    // Moves the timeline to `to`, driving every nested tween whose span the move touches, in time order
    // (reverse order going back), and firing the callbacks passed on the way.
    private bool ApplyTimeline(double to, bool withCallbacks)
    {
        var v = version;
        var from = applied;
        applied = to;
        if (to >= from)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Start > to) break;
                if (item.Callback is { } callback)
                {
                    if (withCallbacks && item.Start > from)
                    {
                        callback();
                        if (version != v) return false;
                    }

                    continue;
                }

                if (item.End < from) continue;
                DriveChild(item, to, withCallbacks);
                if (version != v) return false;
            }
        }
        else
        {
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item.Start > from) continue;
                if (item.Callback is { } callback)
                {
                    if (withCallbacks && item.Start >= to && item.Start < from)
                    {
                        callback();
                        if (version != v) return false;
                    }

                    continue;
                }

                if (item.End < to) continue;
                DriveChild(item, to, withCallbacks);
                if (version != v) return false;
            }

            if (to <= 0d) applied = -1d;
        }

        return true;
    }

    private static void DriveChild(SequenceItem item, double to, bool withCallbacks)
    {
        var child = item.Tween!;
        var local = to - item.Start - child.delay;
        if (local < 0d)
        {
            // Still in the child's own delay: nothing to show unless it ran before and must go back to its start.
            if (!child.isInitialized) return;
            local = 0d;
        }

        if (!child.isInitialized) child.Initialize();
        if (withCallbacks && !child.hasStarted && local > 0d)
        {
            child.hasStarted = true;
            child.callbacks?.onStart?.Invoke();
        }

        child.GotoFull(local, withCallbacks, fromPlayback: false);
    }

    private void Insert(SequenceItem item)
    {
        // Stable by start: equal starts keep the order they were added in.
        var index = items.Count;
        while (index > 0 && items[index - 1].Start > item.Start) index--;
        items.Insert(index, item);
    }

    private void Shift(double by)
    {
        for (var i = 0; i < items.Count; i++)
        {
            items[i] = items[i].Shifted(by);
            if (items[i].Tween is { } child) child.sequencedStart = (float)items[i].Start;
        }

        lastAddedStart += by;
    }
}
