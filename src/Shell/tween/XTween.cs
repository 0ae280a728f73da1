using System.Diagnostics.CodeAnalysis;
using Tarnvale.Lua.Binding;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;

/// <summary>
/// A script's handle to a tween or a sequence of the tween engine. Every operation is forwarded to the
/// wrapped tween; the handle keeps no state of its own and never destroys the tween, which the engine
/// owns (see <see cref="SetAutoKill"/> and <see cref="Kill"/>). A handle can outlive its tween:
/// operations on a destroyed tween then do nothing and queries answer 0 or false.
/// Setting operations and event hooks return the same handle, for chaining; a flag left out reads as
/// the usual value (true for the switches, no relative from-value, one restart loop type, scaled time).
/// </summary>
[LuaBind]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public partial class XTween
{
    /// <summary>The wrapped engine tween (a single tween or a sequence); scripts may read and replace it.</summary>
    public TweenHandle tween;

    /// <summary>An empty handle; its tween is set later.</summary>
    public XTween()
    {
    }

    /// <summary>Wraps <paramref name="tween"/>; a handle that refers to no tween is refused.</summary>
    [LuaHide]
    public XTween(TweenHandle tween)
    {
        if (tween.IsNone) throw new ArgumentNullException(nameof(tween), "Tween is null");
        this.tween = tween;
    }

    /// <summary>Takes over the general settings and callbacks of the other handle's tween.</summary>
    public XTween SetAS(XTween _tween)
    {
        ArgumentNullException.ThrowIfNull(_tween);
        tween.SetAs(_tween.tween);
        return this;
    }

    public XTween SetAutoKill(bool autoKillOnCompletion = true)
    {
        tween.SetAutoKill(autoKillOnCompletion);
        return this;
    }

    /// <summary>The easing curve, an <see cref="XEase"/> number, handed to the engine as it is.</summary>
    public XTween SetEase(int easeType)
    {
        tween.SetEase((Ease)easeType);
        return this;
    }

    /// <summary>Tags the tween with any value; <c>GameTween.Kill</c> finds tweens by it.</summary>
    public XTween SetId(object? id)
    {
        tween.SetId(ScriptTweenId.Of(id));
        return this;
    }

    /// <summary>The number of loops (-1 for endless) and the <see cref="XLoopType"/> number.</summary>
    public XTween SetLoops(int loops, int loopType = (int)XLoopType.Restart)
    {
        tween.SetLoops(loops, (LoopType)loopType);
        return this;
    }

    public XTween SetRecyclable(bool recyclable = true)
    {
        tween.SetRecyclable(recyclable);
        return this;
    }

    public XTween SetRelative(bool isRelative = true)
    {
        tween.SetRelative(isRelative);
        return this;
    }

    /// <summary>The <see cref="XUpdateType"/> number, and whether the tween runs on real time, unaffected by the time scale.</summary>
    public XTween SetUpdate(int updateType, bool isIndependentUpdate = false)
    {
        tween.SetUpdate((UpdateType)updateType, isIndependentUpdate);
        return this;
    }

    public XTween SetDelay(float _delay)
    {
        tween.SetDelay(_delay);
        return this;
    }

    public XTween SetSpeedBased(bool isSpeedBased = true)
    {
        tween.SetSpeedBased(isSpeedBased);
        return this;
    }

    /// <summary>Runs a single tween from the given value to the current one; a sequence, or an empty handle, is left alone.</summary>
    public XTween From(bool isRelative = false)
    {
        if (tween.Kind == TweenKind.Tweener) tween.From(isRelative);
        return this;
    }

    /// <summary>
    /// A new end value (and above 0 a new duration) for a single tween, which is rewound; with
    /// <paramref name="snapStartValue"/> the start is read again. Fails on a sequence or an empty handle.
    /// </summary>
    public XTween ChangeEndValue(object newEndValue, float newDuration = -1f, bool snapStartValue = false)
    {
        if (tween.IsNone) throw new NullReferenceException("ChangeEndValue: this handle has no tween.");
        if (tween.Kind == TweenKind.Sequence) throw new NullReferenceException("ChangeEndValue works on a single tween; this handle wraps a sequence.");
        tween.ChangeEndValue(newEndValue, newDuration, snapStartValue);
        return this;
    }
}
