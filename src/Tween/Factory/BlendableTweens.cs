using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Tween.Blending;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Plugins;

namespace Tarnvale.Tween.Factory;

/// <summary>Blendable tweens: moves, rotations, scales and colours that add up with others on the same value.</summary>
public static class BlendableTweens
{
    /// <summary>Adds <paramref name="by"/> to a 3-vector (a position or a scale) over the duration.</summary>
    public static TweenHandle BlendableBy(this TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 by, float duration, bool snapping = false) =>
        Create<Vector3, Vector3BlendOps>(manager, getter, setter, by, isEnd: false, duration, snapping);

    /// <summary>Turns a rotation by <paramref name="by"/> Euler degrees, about the object's axes in <see cref="RotateMode.LocalAxisAdd"/>, else the world's.</summary>
    public static TweenHandle BlendableRotateBy(this TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 by, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = manager.Spawn<BlendableRotationTweener>();
        tween.Setup(getter, setter, by, duration, mode);
        return new TweenHandle(tween);
    }

    /// <summary>Moves a colour towards <paramref name="to"/> (the change is read at the start), adding up with other blendable colour tweens.</summary>
    public static TweenHandle BlendableColor(this TweenManager manager, Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Create<Color, ColorBlendOps>(manager, getter, setter, to, isEnd: true, duration, snapping: false);

    private static TweenHandle Create<T, TOps>(TweenManager manager, Func<T> getter, Action<T> setter, T value, bool isEnd, float duration, bool snapping)
        where TOps : struct, IBlendOps<T>
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = manager.Spawn<BlendableTweener<T, TOps>>();
        tween.Setup(getter, setter, value, isEnd, duration, snapping);
        return new TweenHandle(tween);
    }
}
