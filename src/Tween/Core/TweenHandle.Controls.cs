namespace Tarnvale.Tween.Core;

// Controls on a dead handle, or on a tween a sequence drives, do nothing.
public readonly partial struct TweenHandle
{
    /// <summary>Starts or resumes playing.</summary>
    public void Play()
    {
        if (TryGet(out var t)) t.Play();
    }

    public void Pause()
    {
        if (TryGet(out var t)) t.Pause();
    }

    /// <summary>Pauses a playing tween, plays a paused one.</summary>
    public void TogglePause()
    {
        if (TryGet(out var t)) t.TogglePause();
    }

    public void PlayForward()
    {
        if (TryGet(out var t)) t.PlayForward();
    }

    public void PlayBackwards()
    {
        if (TryGet(out var t)) t.PlayBackwards();
    }

    /// <summary>Reverses the playing direction.</summary>
    public void Flip()
    {
        if (TryGet(out var t)) t.Flip();
    }

    /// <summary>Jumps to the end; <paramref name="withCallbacks"/> false skips the handlers on the way (the kill handler still runs).</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (TryGet(out var t)) t.Complete(withCallbacks);
    }

    /// <summary>Destroys the tween; with <paramref name="complete"/> it first jumps to its end, so its completion handler runs.</summary>
    public void Kill(bool complete = false)
    {
        if (TryGet(out var t)) t.Kill(complete);
    }

    /// <summary>Starts again from the beginning, waiting the delay again when <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (TryGet(out var t)) t.Restart(includeDelay);
    }

    /// <summary>Goes back to the start and stops.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (TryGet(out var t)) t.Rewind(includeDelay);
    }

    /// <summary>Plays back to the start from the current position.</summary>
    public void SmoothRewind()
    {
        if (TryGet(out var t)) t.SmoothRewind();
    }

    /// <summary>Jumps to <paramref name="to"/> seconds, loops included; plays on from there when <paramref name="andPlay"/>.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (TryGet(out var t)) t.Goto(to, andPlay);
    }

    /// <summary>For a path tween: jumps to the waypoint. Other tweens ignore it.</summary>
    public void GotoWaypoint(int waypointIndex, bool andPlay = false)
    {
        if (TryGet(out var t)) t.GotoWaypoint(waypointIndex, andPlay);
    }

    /// <summary>Initialises now (reading start values) instead of at the first update.</summary>
    public void ForceInit()
    {
        if (TryGet(out var t)) t.ForceInit();
    }
}
