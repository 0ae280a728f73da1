using System.Numerics;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Effects;
using Tarnvale.Tween.Plugins;

namespace Tarnvale.Tween.Factory;

/// <summary>Punches, shakes and point lists of a 3-vector read through a getter and written through a setter.</summary>
public static class EffectTweens
{
    /// <summary>Moves the value through <paramref name="to"/> in turn, leg i taking <paramref name="durations"/>[i] seconds.</summary>
    public static TweenHandle ToArray(this TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> to, ReadOnlySpan<float> durations, bool snapping = false)
    {
        if (to.Length != durations.Length)
            throw new ArgumentException($"ToArray needs one duration per point: {to.Length} points, {durations.Length} durations.", nameof(durations));
        return Create(manager, getter, setter, to, durations, snapping, AxisConstraint.None, relative: false);
    }

    /// <summary>
    /// A punch along <paramref name="direction"/> that swings back <paramref name="vibrato"/> times and settles
    /// at the start; <paramref name="elasticity"/> (0..1) is how far the swings go past the start.
    /// </summary>
    public static TweenHandle Punch(this TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        var points = new List<Vector3>();
        var durations = new List<float>();
        ShakeShapes.Punch(direction, duration, vibrato, elasticity, points, durations);
        return Create(manager, getter, setter, [.. points], [.. durations], snapping, AxisConstraint.None, relative: true);
    }

    /// <summary>
    /// A shake within <paramref name="strength"/> per axis, <paramref name="vibrato"/> jolts per second turning by
    /// up to <paramref name="randomness"/> degrees, weakening to nothing with <paramref name="fadeOut"/>.
    /// <paramref name="ignoreZAxis"/> keeps it in the XY plane and leaves Z alone.
    /// </summary>
    public static TweenHandle Shake(this TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool ignoreZAxis = false, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var points = new List<Vector3>();
        var durations = new List<float>();
        ShakeShapes.Shake(strength, duration, vibrato, randomness, fadeOut, ignoreZAxis, manager.Random, points, durations);
        var axes = ignoreZAxis ? AxisConstraint.X | AxisConstraint.Y : AxisConstraint.None;
        return Create(manager, getter, setter, [.. points], [.. durations], snapping, axes, relative: true);
    }

    /// <summary>A shake of the same strength on every axis (on X and Y with <paramref name="ignoreZAxis"/>).</summary>
    public static TweenHandle Shake(this TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, float duration, float strength, int vibrato = 10, float randomness = 90f, bool ignoreZAxis = false, bool snapping = false, bool fadeOut = true) =>
        manager.Shake(getter, setter, duration, new Vector3(strength, strength, ignoreZAxis ? 0f : strength), vibrato, randomness, ignoreZAxis, snapping, fadeOut);

    private static TweenHandle Create(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> to, ReadOnlySpan<float> durations, bool snapping, AxisConstraint axes, bool relative)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = manager.Spawn<Vector3ArrayTweener>();
        tween.Setup(getter, setter, to, durations, snapping, axes);
        tween.isRelative = relative;
        return new TweenHandle(tween);
    }
}
