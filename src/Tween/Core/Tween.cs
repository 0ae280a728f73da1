using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Sequences;

namespace Tarnvale.Tween.Core;

/// <summary>
/// A tween object as the manager owns it: its settings, its place on its timeline and its callbacks.
/// Objects are pooled and reused, so outside code holds a <see cref="TweenHandle"/>, whose version
/// stamp tells a live tween from a killed or recycled one; the members here are the engine's own.
/// </summary>
public abstract partial class Tween
{
    internal TweenManager manager = null!;
    internal int version;
    internal int activeIndex = -1;
    internal bool isAlive;
    internal Sequence? parent;
    internal float sequencedStart;

    internal object? id;
    internal object? target;
    internal Ease ease;
    internal float easeOvershootOrAmplitude;
    internal float easePeriod;
    internal EaseFunction? customEase;
    internal int loops;
    internal LoopType loopType;
    internal float delay;
    internal UpdateType updateType;
    internal bool isIndependentUpdate;
    internal float timeScale;
    internal bool autoKill;
    internal bool recyclable;
    internal bool isRelative;
    internal bool isSpeedBased;
    internal bool isFrom;

    internal TweenCallbacks? callbacks;

    /// <summary>Seconds per loop; for a speed-based tween, units per second until it initialises.</summary>
    internal float duration;
    internal double fullPosition;

    /// <summary>The loop <see cref="fullPosition"/> lies in, kept so a frame splits the timeline once.</summary>
    internal int currentLoop;
    internal float elapsedDelay;
    internal bool delayComplete;
    internal bool isPlaying;
    internal bool isBackwards;
    internal bool isComplete;
    internal bool isInitialized;
    internal bool hasStarted;
    internal bool playPending;

    /// <summary>Whether this is a single tween or a sequence.</summary>
    public abstract TweenKind Kind { get; }

    /// <summary>Whether a sequence drives this tween (its own controls and settings are then locked).</summary>
    internal bool IsNested => parent is not null;

    /// <summary>Length of the whole timeline: loops included, delay excluded; infinite for endless loops.</summary>
    internal double TotalDuration => loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    /// <summary>Readies a pooled or new object for its next use with the manager's defaults.</summary>
    internal void Spawn(TweenManager owner)
    {
        var defaults = owner.Defaults;
        manager = owner;
        isAlive = true;
        parent = null;
        sequencedStart = 0f;
        id = null;
        target = null;
        ease = defaults.Ease;
        easeOvershootOrAmplitude = float.NaN;
        easePeriod = float.NaN;
        customEase = null;
        loops = 1;
        loopType = defaults.LoopType;
        delay = 0f;
        updateType = defaults.UpdateType;
        isIndependentUpdate = defaults.IndependentUpdate;
        timeScale = 1f;
        autoKill = defaults.AutoKill;
        recyclable = defaults.Recyclable;
        isRelative = false;
        isSpeedBased = false;
        isFrom = false;
        ClearCallbacks();
        duration = 0f;
        fullPosition = 0d;
        currentLoop = 0;
        elapsedDelay = 0f;
        delayComplete = true;
        isPlaying = true;
        isBackwards = false;
        isComplete = false;
        isInitialized = false;
        hasStarted = false;
        playPending = true;
        OnSpawn();
    }

    /// <summary>Drops every reference the tween holds, so a pooled object keeps nothing alive.</summary>
    internal void ReleaseReferences()
    {
        ClearCallbacks();
        id = null;
        target = null;
        customEase = null;
        parent = null;
        OnRelease();
    }

    /// <summary>The tween's handlers, made on first use and kept for the object's next uses.</summary>
    internal TweenCallbacks Callbacks => callbacks ??= new TweenCallbacks();

    private void ClearCallbacks() => callbacks?.Clear();

    /// <summary>Type-specific reset on spawn.</summary>
    protected virtual void OnSpawn()
    {
    }

    /// <summary>Type-specific release of references (getters, setters, children) when killed.</summary>
    protected virtual void OnRelease()
    {
    }

    /// <summary>Reads the start state (values from the target, or the children's layout) and fixes the duration.</summary>
    protected abstract void Startup();

    /// <summary>
    /// Shows the tween at <paramref name="localPosition"/> seconds into loop <paramref name="loopIndex"/>.
    /// Returns false when the tween was killed meanwhile (by a callback it ran).
    /// </summary>
    protected abstract bool ApplyLoop(int loopIndex, float localPosition, bool withCallbacks);

    /// <summary>Called when the timeline moves into another loop, before that loop is applied.</summary>
    protected virtual void OnLoopChanged(int fromLoop, int toLoop)
    {
    }

    /// <summary>Gives the tween a new end value; single tweens override this.</summary>
    internal virtual void ChangeEndValue(object newEndValue, float newDuration, bool snapStartValue) =>
        throw new InvalidOperationException("ChangeEndValue works on a single tween, not on a sequence.");

    /// <summary>Turns a single tween around so that it runs from the given value to the current one; sequences ignore it.</summary>
    internal virtual void MakeFrom(bool relative)
    {
    }

    /// <summary>The eased fraction of <paramref name="t"/> (0..1) with this tween's curve and its parameters.</summary>
    internal float EaseFraction(float t) => EaseCurves.Evaluate(ease, t, easeOvershootOrAmplitude, easePeriod, customEase);

    /// <summary>True while the tween is alive and the version is the one a handle was given.</summary>
    internal bool Matches(int handleVersion) => isAlive && version == handleVersion;
}
