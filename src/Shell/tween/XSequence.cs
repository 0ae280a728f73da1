using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;
using Tarnvale.Tween.Sequences;

/// <summary>
/// A script's handle to a new, empty sequence: a timeline on which tweens, intervals and callbacks are
/// placed. A tween placed in it is then driven by the sequence. Each operation returns the same handle.
/// </summary>
[LuaBind]
public class XSequence : XTween
{
    public XSequence()
        : base(TweenEngine.Manager.Sequence())
    {
    }

    private SequenceHandle Timeline => SequenceHandle.From(tween);

    /// <summary>Adds t's tween at the end of the timeline.</summary>
    public XSequence Append(XTween t)
    {
        Timeline.Append(Placed(t));
        return this;
    }

    /// <summary>Adds t's tween at the start, moving everything else later.</summary>
    public XSequence Prepend(XTween t)
    {
        Timeline.Prepend(Placed(t));
        return this;
    }

    /// <summary>Adds t's tween at the start time of the item added last, so both run together.</summary>
    public XSequence Join(XTween t)
    {
        Timeline.Join(Placed(t));
        return this;
    }

    /// <summary>Adds t's tween at <paramref name="atPosition"/> seconds.</summary>
    public XSequence Insert(float atPosition, XTween t)
    {
        Timeline.Insert(atPosition, Placed(t));
        return this;
    }

    public XSequence AppendInterval(float interval)
    {
        Timeline.AppendInterval(interval);
        return this;
    }

    public XSequence PrependInterval(float interval)
    {
        Timeline.PrependInterval(interval);
        return this;
    }

    /// <summary>Calls the function when the timeline reaches its present end.</summary>
    public XSequence AppendCallback(LuaFunction? _callback)
    {
        Timeline.AppendCallback(ScriptCallback.Required(_callback, nameof(AppendCallback)));
        return this;
    }

    /// <summary>Calls the function at the start of the timeline.</summary>
    public XSequence PrependCallback(LuaFunction? _callback)
    {
        Timeline.PrependCallback(ScriptCallback.Required(_callback, nameof(PrependCallback)));
        return this;
    }

    /// <summary>Calls the function when the timeline passes <paramref name="atPosition"/> seconds.</summary>
    public XSequence InsertCallback(float atPosition, LuaFunction? _callback)
    {
        Timeline.InsertCallback(atPosition, ScriptCallback.Required(_callback, nameof(InsertCallback)));
        return this;
    }

    private static Tarnvale.Tween.Core.TweenHandle Placed(XTween? t) =>
        t?.tween ?? throw new ArgumentNullException(nameof(t), "The tween to place in the sequence is nil.");
}
