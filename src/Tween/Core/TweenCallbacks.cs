namespace Tarnvale.Tween.Core;

/// <summary>
/// The handlers of one tween, kept apart from it: most tweens set none or one, and a smaller tween
/// object keeps the per-frame walk over thousands of them in cache. Pooled with its tween.
/// </summary>
internal sealed class TweenCallbacks
{
    internal Action? onComplete;
    internal Action? onKill;
    internal Action? onPlay;
    internal Action? onPause;
    internal Action? onRewind;
    internal Action? onStart;
    internal Action? onStepComplete;
    internal Action? onUpdate;
    internal Action<int>? onWaypointChange;

    public void CopyFrom(TweenCallbacks? source)
    {
        onComplete = source?.onComplete;
        onKill = source?.onKill;
        onPlay = source?.onPlay;
        onPause = source?.onPause;
        onRewind = source?.onRewind;
        onStart = source?.onStart;
        onStepComplete = source?.onStepComplete;
        onUpdate = source?.onUpdate;
        onWaypointChange = source?.onWaypointChange;
    }

    public void Clear() => CopyFrom(null);
}
