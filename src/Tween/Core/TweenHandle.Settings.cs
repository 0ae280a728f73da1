using Tarnvale.Tween.Easing;

namespace Tarnvale.Tween.Core;

public readonly partial struct TweenHandle
{
    /// <summary>
    /// Takes over the general settings of <paramref name="source"/>: id, ease and its parameters, loops,
    /// delay, update phase and time, time scale, auto-kill, recycling, relative and speed-based flags and
    /// every callback.
    /// </summary>
    public TweenHandle SetAs(TweenHandle source)
    {
        if (!TryGetEditable(out var t) || !source.TryGet(out var s)) return this;
        t.id = s.id;
        t.ease = s.ease;
        t.easeOvershootOrAmplitude = s.easeOvershootOrAmplitude;
        t.easePeriod = s.easePeriod;
        t.customEase = s.customEase;
        t.loops = s.loops;
        t.loopType = s.loopType;
        t.ResyncTimeline();
        SetDelay(s.delay);
        t.manager.ChangeUpdateType(t, s.updateType);
        t.isIndependentUpdate = s.isIndependentUpdate;
        t.timeScale = s.timeScale;
        t.autoKill = s.autoKill;
        t.recyclable = s.recyclable;
        if (!t.isInitialized)
        {
            t.isRelative = s.isRelative;
            t.isSpeedBased = s.isSpeedBased;
        }

        if (s.callbacks is not null || t.callbacks is not null) t.Callbacks.CopyFrom(s.callbacks);
        return this;
    }

    /// <summary>Whether the tween is killed when it completes (the default) or stays to be replayed.</summary>
    public TweenHandle SetAutoKill(bool autoKillOnCompletion = true)
    {
        if (TryGetEditable(out var t)) t.autoKill = autoKillOnCompletion;
        return this;
    }

    /// <summary>
    /// The easing curve; <see cref="Ease.Unset"/> picks the manager's default. Throws for a number
    /// that names no curve, so a typo in a script shows where it is.
    /// </summary>
    public TweenHandle SetEase(Ease ease) => SetEase(ease, float.NaN, float.NaN);

    /// <summary>
    /// The easing curve with its parameters: the overshoot of the back curves or the amplitude of the
    /// elastic ones, and the elastic period as a fraction of the duration (NaN keeps a curve's default).
    /// </summary>
    public TweenHandle SetEase(Ease ease, float overshootOrAmplitude, float period = float.NaN)
    {
        if (!EaseCurves.IsDefined(ease))
            throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, $"Ease {(int)ease} is not an easing curve: use 0 to 33.");
        if (!TryGetEditable(out var t)) return this;
        t.ease = ease == Ease.Unset ? t.manager.Defaults.Ease : ease;
        t.easeOvershootOrAmplitude = overshootOrAmplitude;
        t.easePeriod = period;
        return this;
    }

    /// <summary>A custom curve (the ease becomes <see cref="Ease.InternalCustom"/>).</summary>
    public TweenHandle SetEase(EaseFunction curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (!TryGetEditable(out var t)) return this;
        t.ease = Ease.InternalCustom;
        t.customEase = curve;
        return this;
    }

    /// <summary>Tags the tween with any value; <see cref="TweenManager.Kill(object, bool)"/> finds tweens by it (compared with Equals).</summary>
    public TweenHandle SetId(object? id)
    {
        if (TryGet(out var t)) t.id = id;
        return this;
    }

    /// <summary>The object the tween animates, for kill and complete by target.</summary>
    public TweenHandle SetTarget(object? target)
    {
        if (TryGet(out var t)) t.target = target;
        return this;
    }

    /// <summary>
    /// The number of loops (-1, or any negative number, for endless; 0 counts as 1) and how each loop
    /// runs. A tween in a sequence cannot loop endlessly.
    /// </summary>
    public TweenHandle SetLoops(int loops, LoopType loopType)
    {
        if (!TryGetEditable(out var t)) return this;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        t.ResyncTimeline();
        return this;
    }

    /// <summary>The number of loops, keeping the loop type.</summary>
    public TweenHandle SetLoops(int loops) => TryGet(out var t) ? SetLoops(loops, t.loopType) : this;

    /// <summary>Whether the tween's object may be reused after it is killed.</summary>
    public TweenHandle SetRecyclable(bool recyclable = true)
    {
        if (TryGet(out var t)) t.recyclable = recyclable;
        return this;
    }

    /// <summary>Whether the end value is an offset from the start value. Only before the tween starts.</summary>
    public TweenHandle SetRelative(bool isRelative = true)
    {
        if (TryGetEditable(out var t) && !t.isInitialized && t.Kind == TweenKind.Tweener) t.isRelative = isRelative;
        return this;
    }

    /// <summary>The frame phase the tween advances in, and whether it runs on unscaled (real) time. Throws for a number that names no phase.</summary>
    public TweenHandle SetUpdate(UpdateType updateType, bool isIndependentUpdate = false)
    {
        if (!TryGetEditable(out var t)) return this;
        t.manager.ChangeUpdateType(t, updateType);
        t.isIndependentUpdate = isIndependentUpdate;
        return this;
    }

    /// <summary>Seconds to wait before the tween starts; negative counts as 0.</summary>
    public TweenHandle SetDelay(float delay)
    {
        if (!TryGetEditable(out var t)) return this;
        t.delay = delay > 0f ? delay : 0f;
        if (!t.hasStarted && t.fullPosition <= 0d)
        {
            t.elapsedDelay = 0f;
            t.delayComplete = t.delay <= 0f;
        }

        return this;
    }

    /// <summary>Reads the duration as units per second (distance over speed). Only before the tween starts.</summary>
    public TweenHandle SetSpeedBased(bool isSpeedBased = true)
    {
        if (TryGetEditable(out var t) && !t.isInitialized && t.Kind == TweenKind.Tweener) t.isSpeedBased = isSpeedBased;
        return this;
    }

    /// <summary>A multiplier of this tween's time (1 is normal speed).</summary>
    public TweenHandle SetTimeScale(float timeScale)
    {
        if (TryGetEditable(out var t)) t.timeScale = timeScale >= 0f ? timeScale : 0f;
        return this;
    }

    /// <summary>
    /// Turns a single tween around: it runs from the given value (an offset from the current one when
    /// <paramref name="isRelative"/>) to the current value, and shows the given value at once.
    /// A sequence, or a dead handle, is left as it is.
    /// </summary>
    public TweenHandle From(bool isRelative = false)
    {
        if (TryGetEditable(out var t) && t.Kind == TweenKind.Tweener) t.MakeFrom(isRelative);
        return this;
    }

    /// <summary>
    /// Gives a single tween a new end value (and, above 0, a new duration) and rewinds it; with
    /// <paramref name="snapStartValue"/> the start is read again from the animated value.
    /// Throws on a sequence, and when the value is not of the tween's type.
    /// </summary>
    public TweenHandle ChangeEndValue(object newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        ArgumentNullException.ThrowIfNull(newEndValue);
        if (tween is null) throw new InvalidOperationException("ChangeEndValue needs a tween: this handle has none.");
        if (tween.Kind == TweenKind.Sequence) throw new InvalidOperationException("ChangeEndValue works on a single tween, not on a sequence.");
        if (TryGetEditable(out var t)) t.ChangeEndValue(newEndValue, newDuration, snapStartValue);
        return this;
    }
}
