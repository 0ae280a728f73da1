
// Controls and queries, forwarded to the engine; on a destroyed tween the engine ignores them.
public partial class XTween
{
    public void Play() => tween.Play();

    public void Pause() => tween.Pause();

    public void TogglePause() => tween.TogglePause();

    public void PlayForward() => tween.PlayForward();

    public void PlayBackwards() => tween.PlayBackwards();

    /// <summary>Reverses the playing direction.</summary>
    public void Flip() => tween.Flip();

    /// <summary>Jumps to the end.</summary>
    public void Complete() => tween.Complete();

    /// <summary>Destroys the tween; with <paramref name="complete"/> (the default) it first jumps to its end, so its completion handler runs.</summary>
    public void Kill(bool complete = true) => tween.Kill(complete);

    /// <summary>Starts again from the beginning, waiting the delay again when <paramref name="includeDelay"/>; the delay itself is unchanged.</summary>
    public void Restart(bool includeDelay = true) => tween.Restart(includeDelay);

    /// <summary>Goes back to the start and stops.</summary>
    public void Rewind(bool includeDelay = true) => tween.Rewind(includeDelay);

    /// <summary>Plays back to the start from where the tween stands.</summary>
    public void SmoothRewind() => tween.SmoothRewind();

    /// <summary>Jumps to <paramref name="to"/> seconds, loops included; plays on from there when <paramref name="andPlay"/>.</summary>
    public void Goto(float to, bool andPlay = false) => tween.Goto(to, andPlay);

    /// <summary>For a path tween: jumps to the waypoint.</summary>
    public void GotoWaypoint(int waypointIndex, bool andPlay = false) => tween.GotoWaypoint(waypointIndex, andPlay);

    /// <summary>Initialises the tween now instead of at its first update.</summary>
    public void ForceInit() => tween.ForceInit();

    /// <summary>The position on the whole timeline in seconds, loops included.</summary>
    public float fullPosition() => tween.FullPosition();

    public int CompletedLoops() => tween.CompletedLoops();

    /// <summary>The number of loops set (-1 for endless).</summary>
    public int Loops() => tween.Loops();

    public float Delay() => tween.Delay();

    public float Duration(bool includeLoops = true) => tween.Duration(includeLoops);

    public float Elapsed(bool includeLoops = true) => tween.Elapsed(includeLoops);

    /// <summary>Share played, 0 to 1, counting loops unless told otherwise.</summary>
    public float ElapsedPercentage(bool includeLoops = true) => tween.ElapsedPercentage(includeLoops);

    /// <summary>Share of the current loop played, 0 to 1, in the current playing direction.</summary>
    public float ElapsedDirectionalPercentage() => tween.ElapsedDirectionalPercentage();

    public bool IsActive() => tween.IsActive();

    public bool IsBackwards() => tween.IsBackwards();

    public bool IsComplete() => tween.IsComplete();

    public bool IsInitialized() => tween.IsInitialized();

    public bool IsPlaying() => tween.IsPlaying();
}
