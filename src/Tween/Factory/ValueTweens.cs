using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Plugins;

namespace Tarnvale.Tween.Factory;

/// <summary>
/// Tweens of a value read through <c>getter</c> and written through <c>setter</c>, from the value found
/// when the tween starts to <c>endValue</c> in <c>duration</c> seconds (units per second once speed-based).
/// </summary>
public static class ValueTweens
{
    public static TweenHandle To(this TweenManager manager, Func<float> getter, Action<float> setter, float endValue, float duration, bool snapping = false) =>
        Create(manager, getter, setter, endValue, duration, new FloatPlugin(snapping));

    public static TweenHandle To(this TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, bool snapping = false) =>
        Create(manager, getter, setter, endValue, duration, new Vector2Plugin(snapping));

    public static TweenHandle To(this TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, bool snapping = false) =>
        Create(manager, getter, setter, endValue, duration, new Vector3Plugin(snapping));

    public static TweenHandle To(this TweenManager manager, Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration, bool snapping = false) =>
        Create(manager, getter, setter, endValue, duration, new Vector4Plugin(snapping));

    public static TweenHandle To(this TweenManager manager, Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Create(manager, getter, setter, endValue, duration, default(ColorPlugin));

    /// <summary>A rotation along the shortest arc to <paramref name="endValue"/>.</summary>
    public static TweenHandle To(this TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Create(manager, getter, setter, endValue, duration, default(QuaternionPlugin));

    /// <summary>A rotation towards Euler angles in degrees, turning as <paramref name="mode"/> says.</summary>
    public static TweenHandle ToRotation(this TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Create(manager, getter, setter, endAngles, duration, new RotationPlugin(mode));

    /// <summary>
    /// The alpha of a colour. The colour is read again at every step, so a colour tween running beside
    /// this one on the same value keeps its red, green and blue.
    /// </summary>
    public static TweenHandle ToAlpha(this TweenManager manager, Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Create(manager, () => getter().A, alpha => setter(getter().WithAlpha(alpha)), endAlpha, duration, new FloatPlugin(false));
    }

    /// <summary>
    /// Reveals <paramref name="endValue"/> over the duration. With <paramref name="richTextEnabled"/> markup
    /// tags are kept whole and not counted; <paramref name="scrambleMode"/> shows random characters (from
    /// <paramref name="scrambleChars"/> in the custom mode) where the text is not revealed yet.
    /// </summary>
    public static TweenHandle ToText(this TweenManager manager, Func<string> getter, Action<string> setter, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        ArgumentNullException.ThrowIfNull(endValue);
        return Create(manager, getter, setter, endValue, duration, new TextPlugin(richTextEnabled, scrambleMode, scrambleChars, manager.Random));
    }

    /// <summary>
    /// Turns a rotation until the forward axis faces <paramref name="towards"/> from <paramref name="position"/>,
    /// about the axes <paramref name="axisConstraint"/> allows (all for <see cref="AxisConstraint.None"/>),
    /// with <paramref name="up"/> as the up direction.
    /// </summary>
    public static TweenHandle LookAt(this TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 position, Vector3 towards, float duration, AxisConstraint axisConstraint, Vector3 up)
    {
        ArgumentNullException.ThrowIfNull(getter);
        var look = MathUtil.ToEuler(MathUtil.LookRotation(towards - position, up == Vector3.Zero ? Vector3.UnitY : up));
        if (axisConstraint != AxisConstraint.None)
        {
            var current = MathUtil.ToEuler(getter());
            look = new Vector3(
                (axisConstraint & AxisConstraint.X) != 0 ? look.X : current.X,
                (axisConstraint & AxisConstraint.Y) != 0 ? look.Y : current.Y,
                (axisConstraint & AxisConstraint.Z) != 0 ? look.Z : current.Z);
        }

        return manager.ToRotation(getter, setter, look, duration, RotateMode.Fast);
    }

    /// <summary>Creates a tween of any plugin; the typed overloads above are this with their plugin.</summary>
    public static TweenHandle Create<TValue, TEnd, TPlugin>(TweenManager manager, Func<TValue> getter, Action<TValue> setter, TEnd endValue, float duration, TPlugin plugin)
        where TPlugin : struct, ITweenPlugin<TValue, TEnd>
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be a number.");
        var tween = manager.Spawn<Tweener<TValue, TEnd, TPlugin>>();
        tween.Setup(getter, setter, endValue, duration, plugin);
        return new TweenHandle(tween);
    }
}
