namespace Tarnvale.Tween.Core;

// Each hook replaces the handler set before it for the same event; null removes it.
public readonly partial struct TweenHandle
{
    /// <summary>The tween reached its end, after all loops.</summary>
    public TweenHandle OnComplete(Action? handler)
    {
        if (TryGet(out var t)) t.Callbacks.onComplete = handler;
        return this;
    }

    /// <summary>The tween is destroyed (it already reads as dead inside the handler).</summary>
    public TweenHandle OnKill(Action? handler)
    {
        if (TryGet(out var t)) t.Callbacks.onKill = handler;
        return this;
    }

    /// <summary>The tween starts playing (after its delay the first time) or resumes.</summary>
    public TweenHandle OnPlay(Action? handler)
    {
        if (TryGet(out var t)) t.Callbacks.onPlay = handler;
        return this;
    }

    /// <summary>The tween is paused.</summary>
    public TweenHandle OnPause(Action? handler)
    {
        if (TryGet(out var t)) t.Callbacks.onPause = handler;
        return this;
    }

    /// <summary>The tween is rewound to its start, by a rewind or by playing backwards to it.</summary>
    public TweenHandle OnRewind(Action? handler)
    {
        if (TryGet(out var t)) t.Callbacks.onRewind = handler;
        return this;
    }

    /// <summary>The tween starts for the first time after its delay (and again after a restart or rewind).</summary>
    public TweenHandle OnStart(Action? handler)
    {
        if (TryGet(out var t)) t.Callbacks.onStart = handler;
        return this;
    }

    /// <summary>One loop completed, the last one included.</summary>
    public TweenHandle OnStepComplete(Action? handler)
    {
        if (TryGet(out var t)) t.Callbacks.onStepComplete = handler;
        return this;
    }

    /// <summary>Every update step, after the new value is applied.</summary>
    public TweenHandle OnUpdate(Action? handler)
    {
        if (TryGet(out var t)) t.Callbacks.onUpdate = handler;
        return this;
    }

    /// <summary>A path tween reached a waypoint; the handler receives its index.</summary>
    public TweenHandle OnWaypointChange(Action<int>? handler)
    {
        if (TryGet(out var t)) t.Callbacks.onWaypointChange = handler;
        return this;
    }
}
