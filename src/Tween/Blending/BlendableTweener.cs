using Tarnvale.Tween.Core;

namespace Tarnvale.Tween.Blending;

/// <summary>
/// Adds a change onto a value bit by bit: each update writes the live value plus the part of the change
/// made since the last update, so several blendable tweens on one value add up instead of overwriting
/// each other. The change is given directly ("by"), or as an end value that the start is read against.
/// </summary>
public sealed class BlendableTweener<T, TOps> : Core.Tween
    where TOps : struct, IBlendOps<T>
{
    private readonly TOps ops = default;
    private Func<T>? getter;
    private Action<T>? setter;
    private T setting = default!;
    private bool settingIsEnd;
    private bool snapping;
    private T change = default!;
    private T applied = default!;

    public override TweenKind Kind => TweenKind.Tweener;

    internal void Setup(Func<T> valueGetter, Action<T> valueSetter, T byOrEnd, bool isEnd, float seconds, bool snap)
    {
        getter = valueGetter;
        setter = valueSetter;
        setting = byOrEnd;
        settingIsEnd = isEnd;
        snapping = snap;
        duration = seconds > 0f ? seconds : 0f;
    }

    protected override void OnRelease()
    {
        getter = null;
        setter = null;
        setting = default!;
    }

    protected override void Startup()
    {
        change = settingIsEnd && !isRelative ? ops.Subtract(setting, getter!()) : setting;
        applied = ops.Zero;
    }

    protected override bool ApplyLoop(int loopIndex, float localPosition, bool withCallbacks)
    {
        var total = ops.Scale(change, EaseFraction(LoopFraction(loopIndex, localPosition)));
        if (loopType == LoopType.Incremental && loopIndex > 0) total = ops.Add(total, ops.Scale(change, loopIndex));
        if (snapping) total = ops.Round(total);
        var step = ops.Subtract(total, applied);
        applied = total;
        var v = version;
        setter!(ops.Add(getter!(), step));
        return version == v;
    }
}
