using System.Runtime.CompilerServices;

namespace Tarnvale.Tween.Core;

public abstract partial class Tween
{
    /// <summary>
    /// Moves the tween on by <paramref name="delta"/> seconds of its own time: waits out the delay,
    /// initialises on first use, then advances the timeline in the playing direction.
    /// </summary>
    // Inlined into the manager's walk, which holds no handler: the common frame then runs without a call
    // of its own, and profile data still lets the JIT inline the dominant tween type's value code.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(float delta)
    {
        if (!isPlaying || !isAlive) return;
        if (!delayComplete)
        {
            // The delay is waited only going forward; a backwards tween still in its delay has nothing to undo.
            if (isBackwards) return;
            elapsedDelay += delta;
            if (elapsedDelay < delay) return;
            delta = elapsedDelay - delay;
            elapsedDelay = delay;
            delayComplete = true;
        }

        if ((!isInitialized || playPending || !hasStarted) && !BeginPlaying()) return;
        var step = isBackwards ? -delta : delta;
        // Double, like the full position: a float summing frames of a long tween would drift.
        var local = loopPosition + step;
        // The common frame stays strictly inside the current loop: no loop edge, no end, no division.
        if (local > 0d && local < duration && !isComplete)
        {
            fullPosition += step;
            loopPosition = local;
            if (ApplyLoop(currentLoop, (float)local, withCallbacks: true) && callbacks?.onUpdate is { } onUpdate) onUpdate();
            return;
        }

        GotoFull(fullPosition + step, withCallbacks: true, fromPlayback: true);
    }

    /// <summary>Initialises when needed and fires the pending play and the first start. False when a callback killed the tween.</summary>
    internal bool BeginPlaying()
    {
        var v = version;
        if (!isInitialized) Initialize();
        if (playPending)
        {
            playPending = false;
            callbacks?.onPlay?.Invoke();
            if (version != v) return false;
        }

        if (!hasStarted && !isBackwards)
        {
            hasStarted = true;
            callbacks?.onStart?.Invoke();
            if (version != v) return false;
        }

        return true;
    }

    /// <summary>Reads the start state now; later calls do nothing.</summary>
    internal void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        Startup();
    }

    /// <summary>
    /// Puts the timeline at <paramref name="to"/> seconds (loops included, delay excluded), applying the
    /// value and, with <paramref name="withCallbacks"/>, firing step-complete, update, complete and rewind.
    /// <paramref name="fromPlayback"/> marks a move made by playing, which stops at either end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void GotoFull(double to, bool withCallbacks, bool fromPlayback)
    {
        // The common frame: inside the timeline, in the same loop, nothing to fire but the update.
        if (to > 0d && !isComplete && (loops < 0 || to < (double)duration * loops))
        {
            Split(to, out var loop, out var position);
            if (loop == currentLoop)
            {
                fullPosition = to;
                loopPosition = position;
                if (ApplyLoop(loop, position, withCallbacks) && withCallbacks && callbacks?.onUpdate is { } onUpdate) onUpdate();
                return;
            }
        }

        GotoFullAnyCase(to, withCallbacks, fromPlayback);
    }

    private void GotoFullAnyCase(double to, bool withCallbacks, bool fromPlayback)
    {
        var v = version;
        var total = TotalDuration;
        if (to < 0d) to = 0d;
        if (to > total) to = total;
        var from = fullPosition;
        var fromLoop = currentLoop;
        fullPosition = to;
        Split(to, out var toLoop, out var local);
        loopPosition = local;

        if (toLoop != fromLoop)
        {
            var forward = toLoop > fromLoop;
            currentLoop = toLoop;
            // Finish the loop being left at its edge, so values and nested tweens land on its end.
            if (!ApplyLoop(fromLoop, forward ? duration : 0f, withCallbacks)) return;
            if (withCallbacks)
            {
                var crossed = Math.Abs(toLoop - fromLoop);
                for (var i = 0; i < crossed; i++)
                {
                    callbacks?.onStepComplete?.Invoke();
                    if (version != v) return;
                }
            }

            OnLoopChanged(fromLoop, toLoop);
        }

        if (!ApplyLoop(toLoop, local, withCallbacks)) return;
        if (withCallbacks && callbacks?.onUpdate is { } update)
        {
            update();
            if (version != v) return;
        }

        if (to >= total)
        {
            if (isComplete) return;
            isComplete = true;
            isPlaying = false;
            if (withCallbacks)
            {
                callbacks?.onStepComplete?.Invoke();
                if (version != v) return;
                callbacks?.onComplete?.Invoke();
                if (version != v) return;
            }

            if (autoKill && !IsNested) Kill(complete: false);
            return;
        }

        // Stores only on change: this runs for every tween every frame.
        if (isComplete) isComplete = false;
        if (to <= 0d && fromPlayback && isBackwards)
        {
            isPlaying = false;
            if (from > 0d && withCallbacks) callbacks?.onRewind?.Invoke();
        }
    }

    /// <summary>Makes the next advance place the timeline from scratch, after the loops changed under it.</summary>
    internal void ResyncTimeline() => loopPosition = double.NaN;

    /// <summary>The loop index and the seconds into that loop of a timeline position; the very end belongs to the last loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Split(double full, out int loop, out float local)
    {
        if (duration <= 0f)
        {
            loop = loops > 1 ? loops - 1 : 0;
            local = 0f;
            return;
        }

        if (loops >= 0 && full >= TotalDuration)
        {
            loop = loops > 0 ? loops - 1 : 0;
            local = duration;
            return;
        }

        if (loops == 1)
        {
            loop = 0;
            local = (float)full;
            return;
        }

        var index = Math.Floor(full / duration);
        loop = (int)index;
        local = (float)(full - index * duration);
    }

    /// <summary>The 0..1 fraction a loop shows at <paramref name="local"/> seconds, mirrored on the backward loops of a yoyo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected float LoopFraction(int loopIndex, float local)
    {
        var t = duration > 0f ? local / duration : 1f;
        if (t > 1f) t = 1f;
        return loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? 1f - t : t;
    }
}
