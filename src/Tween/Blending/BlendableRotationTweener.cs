using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Plugins;

namespace Tarnvale.Tween.Blending;

/// <summary>
/// Adds a rotation (Euler angles in degrees) onto a live rotation bit by bit, about the world axes or,
/// in <see cref="RotateMode.LocalAxisAdd"/>, about the object's own; blendable rotations add up.
/// </summary>
public sealed class BlendableRotationTweener : Core.Tween
{
    private Func<Quaternion>? getter;
    private Action<Quaternion>? setter;
    private Vector3 by;
    private bool local;
    private Quaternion applied;

    public override TweenKind Kind => TweenKind.Tweener;

    internal void Setup(Func<Quaternion> valueGetter, Action<Quaternion> valueSetter, Vector3 angles, float seconds, RotateMode mode)
    {
        getter = valueGetter;
        setter = valueSetter;
        by = angles;
        local = mode == RotateMode.LocalAxisAdd;
        duration = seconds > 0f ? seconds : 0f;
    }

    protected override void OnRelease()
    {
        getter = null;
        setter = null;
    }

    protected override void Startup() => applied = Quaternion.Identity;

    protected override bool ApplyLoop(int loopIndex, float localPosition, bool withCallbacks)
    {
        var angles = by * EaseFraction(LoopFraction(loopIndex, localPosition));
        if (loopType == LoopType.Incremental && loopIndex > 0) angles += by * loopIndex;
        var total = MathUtil.Euler(angles);
        var current = getter!();
        // World axes: the new step is applied after the live rotation; local axes: before it.
        var next = local
            ? current * (Quaternion.Inverse(applied) * total)
            : total * Quaternion.Inverse(applied) * current;
        applied = total;
        var v = version;
        setter!(Quaternion.Normalize(next));
        return version == v;
    }
}
