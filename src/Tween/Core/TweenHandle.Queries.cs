namespace Tarnvale.Tween.Core;

// Queries on a dead handle answer 0 or false.
public readonly partial struct TweenHandle
{
    /// <summary>The position on the whole timeline in seconds, loops included, delay excluded.</summary>
    public float FullPosition() => TryGet(out var t) ? (float)t.fullPosition : 0f;

    /// <summary>Loops completed so far (all of them once the tween is complete).</summary>
    public int CompletedLoops()
    {
        if (!TryGet(out var t)) return 0;
        if (t.isComplete) return t.loops;
        t.Split(t.fullPosition, out var loop, out _);
        return loop;
    }

    /// <summary>The number of loops set; -1 for endless.</summary>
    public int Loops() => TryGet(out var t) ? t.loops : 0;

    /// <summary>The delay in seconds.</summary>
    public float Delay() => TryGet(out var t) ? t.delay : 0f;

    /// <summary>Seconds of one loop, or of all loops (infinity for endless ones). A speed-based tween knows its duration once initialised.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!TryGet(out var t)) return 0f;
        return includeLoops ? (float)t.TotalDuration : t.duration;
    }

    /// <summary>Seconds played, over all loops or in the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (!TryGet(out var t)) return 0f;
        if (includeLoops) return (float)t.fullPosition;
        t.Split(t.fullPosition, out _, out var local);
        return local;
    }

    /// <summary>Share played, 0 to 1, over all loops (the current loop for endless ones) or in the current loop.</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (!TryGet(out var t)) return 0f;
        if (t.duration <= 0f) return t.isComplete ? 1f : 0f;
        if (includeLoops && t.loops >= 0) return (float)(t.fullPosition / t.TotalDuration);
        t.Split(t.fullPosition, out _, out var local);
        return local / t.duration;
    }

    /// <summary>Share of the current loop played, 0 to 1, counted in the direction the value now moves.</summary>
    public float ElapsedDirectionalPercentage()
    {
        if (!TryGet(out var t)) return 0f;
        if (t.duration <= 0f) return t.isComplete ? 1f : 0f;
        t.Split(t.fullPosition, out var loop, out var local);
        var p = local / t.duration;
        var backwardLoop = t.loopType == LoopType.Yoyo && (loop & 1) == 1;
        return backwardLoop != t.isBackwards ? 1f - p : p;
    }

    /// <summary>Whether the tween is alive: not killed, and not recycled into another tween.</summary>
    public bool IsActive() => TryGet(out _);

    public bool IsBackwards() => TryGet(out var t) && t.isBackwards;

    /// <summary>Whether the tween has reached its end (never for endless loops).</summary>
    public bool IsComplete() => TryGet(out var t) && t.isComplete;

    public bool IsInitialized() => TryGet(out var t) && t.isInitialized;

    /// <summary>Whether the tween is playing; a tween waiting out its delay counts as playing.</summary>
    public bool IsPlaying() => TryGet(out var t) && t.isPlaying;

    /// <summary>The id set with <see cref="SetId"/>.</summary>
    public object? Id() => TryGet(out var t) ? t.id : null;

    /// <summary>The target set with <see cref="SetTarget"/>.</summary>
    public object? Target() => TryGet(out var t) ? t.target : null;
}
