using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Lua.Binding;
using Tarnvale.Lua.References;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Factory;

/// <summary>
/// How scripts create tweens. Each object shortcut checks that its object is of the kind it animates
/// (a missing, destroyed or other object gives nil, silently), asks the tween engine for a tween of one
/// property towards a target value, and returns it wrapped in an <see cref="XTween"/>, with the object as
/// the tween's target. The members here work on no object, or manage tweens that exist.
/// </summary>
[LuaBind]
public static partial class GameTween
{
    /// <summary>A new, empty sequence.</summary>
    public static XSequence Sequence() => new();

    /// <summary>Destroys every tween whose target or id is <paramref name="targetOrId"/>, completing each first when <paramref name="complete"/>; returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false) =>
        ScriptTweenId.Of(targetOrId) is { } key ? Manager.Kill(key, complete) : 0;

    /// <summary>Sends every tween of <paramref name="comp"/> to its end, running their callbacks when <paramref name="withCallbacks"/>; returns how many.</summary>
    public static int DOComplete(Component? comp, bool withCallbacks = false) =>
        comp is null ? 0 : Manager.Complete(comp, withCallbacks);

    /// <summary>Tweens a number from <paramref name="startValue"/> to <paramref name="endValue"/>, handing the function the value at every update while it is valid.</summary>
    public static XTween To(LuaFunction callback, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var number = new ScriptNumber(startValue, callback);
        return new XTween(Manager.To(number.Get, number.Set, endValue, duration));
    }

    /// <summary>A punch in <paramref name="direction"/> of a 3-vector read by <c>getter()</c> and written by <c>setter(value)</c>.</summary>
    public static XTween Punch(LuaFunction getter, LuaFunction setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var value = new ScriptAccessor<Vector3>(getter, setter);
        return new XTween(Manager.Punch(value.Get, value.Set, direction, duration, vibrato, elasticity));
    }

    /// <summary>A fading shake of a 3-vector through the getter and setter; <paramref name="ignoreZAxis"/> leaves its third component alone.</summary>
    public static XTween Shake(LuaFunction getter, LuaFunction setter, float duration, float strength, int vibrato = 10, float randomness = 90f, bool ignoreZAxis = false)
    {
        var value = new ScriptAccessor<Vector3>(getter, setter);
        return new XTween(Manager.Shake(value.Get, value.Set, duration, strength, vibrato, randomness, ignoreZAxis, snapping: false, fadeOut: true));
    }

    /// <summary>Tweens the alpha of a colour read by <c>getter()</c> and written by <c>setter(colour)</c>.</summary>
    public static XTween ToAlpha(LuaFunction getter, LuaFunction setter, float to, float duration)
    {
        var value = new ScriptAccessor<Color>(getter, setter);
        return new XTween(Manager.ToAlpha(value.Get, value.Set, to, duration));
    }

    /// <summary>Moves a 3-vector through the points of <paramref name="to"/> in turn, each leg taking the matching duration.</summary>
    public static XTween ToArray(LuaFunction getter, LuaFunction setter, Vector3[] to, float[] duration)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(duration);
        var value = new ScriptAccessor<Vector3>(getter, setter);
        return new XTween(Manager.ToArray(value.Get, value.Set, to, duration));
    }

    private static TweenManager Manager => TweenEngine.Manager;

    private static XTween Wrap(TweenHandle tween, object target) => new(tween.SetTarget(target));
}
