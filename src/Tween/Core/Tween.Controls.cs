namespace Tarnvale.Tween.Core;

public abstract partial class Tween
{
    // A nested tween is driven by its sequence; controlling it directly would tear the sequence's timeline.
    private bool Controllable => isAlive && !IsNested;

    internal void Play()
    {
        if (!Controllable || isPlaying) return;
        if (isComplete && !isBackwards) return;
        if (isBackwards && fullPosition <= 0d && delayComplete) return;
        isPlaying = true;
        callbacks?.onPlay?.Invoke();
    }

    internal void Pause()
    {
        if (!Controllable || !isPlaying) return;
        isPlaying = false;
        callbacks?.onPause?.Invoke();
    }

    internal void TogglePause()
    {
        if (isPlaying) Pause();
        else Play();
    }

    internal void PlayForward()
    {
        if (!Controllable) return;
        isBackwards = false;
        Play();
    }

    internal void PlayBackwards()
    {
        if (!Controllable) return;
        isBackwards = true;
        if (isComplete) isComplete = false;
        Play();
    }

    internal void Flip()
    {
        if (!Controllable) return;
        isBackwards = !isBackwards;
        if (isBackwards && isComplete) isComplete = false;
    }

    /// <summary>
    /// Jumps to the end. With <paramref name="withCallbacks"/> the step-complete, update and complete
    /// handlers (and a sequence's callbacks on the way) run; an auto-kill tween is then killed.
    /// A tween with endless loops ends at the end of its current loop.
    /// </summary>
    internal void Complete(bool withCallbacks)
    {
        if (!Controllable || isComplete) return;
        var v = version;
        delayComplete = true;
        if (!isInitialized) Initialize();
        if (loops < 0)
        {
            Split(fullPosition, out var current, out _);
            loops = current + 1;
        }

        if (withCallbacks && !BeginPlaying()) return;
        if (version != v) return;
        isBackwards = false;
        GotoFull(TotalDuration, withCallbacks, fromPlayback: false);
    }

    /// <summary>Destroys the tween, first sending it to its end (with callbacks) when <paramref name="complete"/> is true.</summary>
    internal void Kill(bool complete)
    {
        if (!isAlive) return;
        if (IsNested && !parent!.isKilling) return;
        if (complete && !isComplete)
        {
            var v = version;
            Complete(withCallbacks: true);
            if (version != v) return;
        }

        isAlive = false;
        isPlaying = false;
        version++;
        OnKilled();
        var handler = callbacks?.onKill;
        try
        {
            handler?.Invoke();
        }
        finally
        {
            manager.Release(this);
        }
    }

    /// <summary>Type-specific work at kill time, before the kill handler runs (a sequence kills its children).</summary>
    protected virtual void OnKilled()
    {
    }

    /// <summary>Starts again from the beginning; with <paramref name="includeDelay"/> the delay is waited again (its length unchanged).</summary>
    internal void Restart(bool includeDelay)
    {
        if (!Controllable) return;
        isBackwards = false;
        hasStarted = false;
        ResetDelay(includeDelay);
        if (isInitialized) GotoFull(0d, withCallbacks: false, fromPlayback: false);
        isComplete = false;
        if (!isPlaying)
        {
            isPlaying = true;
            playPending = true;
        }
    }

    /// <summary>Goes back to the start and stops there.</summary>
    internal void Rewind(bool includeDelay)
    {
        if (!Controllable) return;
        var moved = fullPosition > 0d || isComplete || (includeDelay && elapsedDelay > 0f);
        var v = version;
        if (isInitialized) GotoFull(0d, withCallbacks: false, fromPlayback: false);
        if (version != v) return;
        isPlaying = false;
        isBackwards = false;
        isComplete = false;
        hasStarted = false;
        ResetDelay(includeDelay);
        if (moved) callbacks?.onRewind?.Invoke();
    }

    /// <summary>Plays backwards from where the tween stands to its start, then stops there.</summary>
    internal void SmoothRewind()
    {
        if (!Controllable) return;
        if (fullPosition <= 0d)
        {
            Rewind(includeDelay: false);
            return;
        }

        isBackwards = true;
        isComplete = false;
        delayComplete = true;
        if (!isPlaying)
        {
            isPlaying = true;
            callbacks?.onPlay?.Invoke();
        }
    }

    /// <summary>Jumps to <paramref name="to"/> seconds (loops included, delay skipped) and plays on or stays paused.</summary>
    internal void Goto(float to, bool andPlay)
    {
        if (!Controllable) return;
        var v = version;
        delayComplete = true;
        if (!isInitialized) Initialize();
        if (andPlay && !BeginPlaying()) return;
        if (version != v) return;
        isComplete = false;
        GotoFull(to, withCallbacks: true, fromPlayback: false);
        if (version != v) return;
        if (andPlay && !isComplete) Play();
        else if (!andPlay) isPlaying = false;
    }

    /// <summary>Jumps to a waypoint of a path tween; other tweens have none and ignore it.</summary>
    internal virtual void GotoWaypoint(int waypointIndex, bool andPlay)
    {
    }

    /// <summary>Initialises now instead of at the first update.</summary>
    internal void ForceInit()
    {
        if (!isAlive) return;
        Initialize();
    }

    private void ResetDelay(bool includeDelay)
    {
        if (includeDelay)
        {
            elapsedDelay = 0f;
            delayComplete = delay <= 0f;
        }
        else
        {
            elapsedDelay = delay;
            delayComplete = true;
        }
    }
}
