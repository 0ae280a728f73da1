using System.Numerics;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Easing;
using Tarnvale.Tween.Effects;
using Tarnvale.Tween.Plugins;
using Tarnvale.Tween.Sequences;

namespace Tarnvale.Tween.Factory;

/// <summary>Jumps: moves to an end point along hops, returned as sequences.</summary>
public static class JumpTweens
{
    /// <summary>
    /// Moves a 3-vector to <paramref name="endValue"/> along <paramref name="numJumps"/> hops of height
    /// <paramref name="jumpPower"/> (along +Y, or <paramref name="up"/>). The handle is a sequence, so
    /// a from-tween or a new end value do not apply to it.
    /// </summary>
    public static SequenceHandle Jump(this TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false, Vector3? up = null)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var path = new JumpPath(getter, setter, endValue, up ?? Vector3.UnitY, jumpPower, numJumps, snapping);
        var progress = ValueTweens.Create(manager, path.Begin, path.Apply, 1f, duration, new FloatPlugin(false)).SetEase(Ease.Linear);
        return manager.Sequence().Append(progress);
    }

    /// <summary>A jump of a 2-vector (an anchored position), hopping along +Y.</summary>
    public static SequenceHandle Jump(this TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return manager.Jump(() => new Vector3(getter(), 0f), v => setter(new Vector2(v.X, v.Y)), new Vector3(endValue, 0f), jumpPower, numJumps, duration, snapping);
    }
}
