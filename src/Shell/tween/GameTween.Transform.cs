using System.Numerics;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Tween.Factory;
using Tarnvale.Tween.Paths;
using Tarnvale.Tween.Plugins;
using static TweenTarget;

// Shortcuts on transforms; UI rectangles are transforms too. Punches and shakes work on the local
// values, so that they settle where the object stood inside its parent.
public static partial class GameTween
{
    /// <summary>The world position to <paramref name="to"/>; with <paramref name="snapping"/> every value is whole units.</summary>
    public static XTween? DOMove(object? obj, Vector3 to, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.Position, v => Alive(t).Position = v, to, duration, snapping), t);
    }

    public static XTween? DOMoveX(object? obj, float to, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.Position.X, x => Alive(t).Position = t.Position with { X = x }, to, duration, snapping), t);
    }

    public static XTween? DOMoveY(object? obj, float to, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.Position.Y, y => Alive(t).Position = t.Position with { Y = y }, to, duration, snapping), t);
    }

    public static XTween? DOMoveZ(object? obj, float to, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.Position.Z, z => Alive(t).Position = t.Position with { Z = z }, to, duration, snapping), t);
    }

    /// <summary>The position relative to the parent.</summary>
    public static XTween? DOLocalMove(object? obj, Vector3 to, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.LocalPosition, v => Alive(t).LocalPosition = v, to, duration, snapping), t);
    }

    public static XTween? DOLocalMoveX(object? obj, float to, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.LocalPosition.X, x => Alive(t).LocalPosition = t.LocalPosition with { X = x }, to, duration, snapping), t);
    }

    public static XTween? DOLocalMoveY(object? obj, float to, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.LocalPosition.Y, y => Alive(t).LocalPosition = t.LocalPosition with { Y = y }, to, duration, snapping), t);
    }

    public static XTween? DOLocalMoveZ(object? obj, float to, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.LocalPosition.Z, z => Alive(t).LocalPosition = t.LocalPosition with { Z = z }, to, duration, snapping), t);
    }

    /// <summary>The world position to <paramref name="endValue"/> along <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/>; the handle wraps a sequence.</summary>
    public static XTween? DOJump(object? obj, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.Jump(() => t.Position, v => Alive(t).Position = v, endValue, jumpPower, numJumps, duration, snapping), t);
    }

    /// <summary>As <see cref="DOJump"/>, in the parent's space.</summary>
    public static XTween? DOLocalJump(object? obj, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.Jump(() => t.LocalPosition, v => Alive(t).LocalPosition = v, endValue, jumpPower, numJumps, duration, snapping), t);
    }

    /// <summary>The world rotation to Euler angles in degrees, turning as the <see cref="XRotateMode"/> number says.</summary>
    public static XTween? DORotate(object? obj, Vector3 to, float duration, int mode = 0)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.ToRotation(() => t.Rotation, q => Alive(t).Rotation = q, to, duration, (RotateMode)mode), t);
    }

    public static XTween? DOLocalRotate(object? obj, Vector3 to, float duration, int mode = 0)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.ToRotation(() => t.LocalRotation, q => Alive(t).LocalRotation = q, to, duration, (RotateMode)mode), t);
    }

    /// <summary>Turns until the transform faces <paramref name="towards"/>, about the axes the <see cref="XAxisConstraint"/> flags allow (all for none), with <paramref name="up"/> as up.</summary>
    public static XTween? DOLookAt(object? obj, Vector3 towards, float duration, int axisConstraint = 0, Vector3? up = null)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.LookAt(() => t.Rotation, q => Alive(t).Rotation = q, t.Position, towards, duration, (AxisConstraint)axisConstraint, up ?? Vector3.UnitY), t);
    }

    public static XTween? DOScaleV(object? obj, Vector3 to, float duration)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.LocalScale, v => Alive(t).LocalScale = v, to, duration), t);
    }

    /// <summary>The scale, to the same value on all three axes.</summary>
    public static XTween? DOScale(object? obj, float to, float duration) => DOScaleV(obj, new Vector3(to), duration);

    public static XTween? DOScaleX(object? obj, float to, float duration)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.LocalScale.X, x => Alive(t).LocalScale = t.LocalScale with { X = x }, to, duration), t);
    }

    public static XTween? DOScaleY(object? obj, float to, float duration)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.LocalScale.Y, y => Alive(t).LocalScale = t.LocalScale with { Y = y }, to, duration), t);
    }

    public static XTween? DOScaleZ(object? obj, float to, float duration)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.To(() => t.LocalScale.Z, z => Alive(t).LocalScale = t.LocalScale with { Z = z }, to, duration), t);
    }

    /// <summary>
    /// The world position along a path from where the transform is through <paramref name="waypoints"/>
    /// (<see cref="XPathType"/>, <see cref="XPathMode"/>; a curve takes <paramref name="resolution"/>
    /// samples per segment; <paramref name="gizmoColor"/> is the colour a debug view draws it in).
    /// </summary>
    public static XTween? DOPath(object? obj, Vector3[] waypoints, float duration, int pathType = 0, int pathMode = 1, int resolution = 10, Color? gizmoColor = null)
    {
        if (As<Transform>(obj) is not { } t) return null;
        ArgumentNullException.ThrowIfNull(waypoints);
        return Wrap(Manager.Path(() => t.Position, v => Alive(t).Position = v, waypoints, duration, (PathType)pathType, (PathMode)pathMode, resolution, gizmoColor), t);
    }

    public static XTween? DOLocalPath(object? obj, Vector3[] waypoints, float duration, int pathType = 0, int pathMode = 1, int resolution = 10, Color? gizmoColor = null)
    {
        if (As<Transform>(obj) is not { } t) return null;
        ArgumentNullException.ThrowIfNull(waypoints);
        return Wrap(Manager.Path(() => t.LocalPosition, v => Alive(t).LocalPosition = v, waypoints, duration, (PathType)pathType, (PathMode)pathMode, resolution, gizmoColor), t);
    }

    /// <summary>A punch of the position that swings back <paramref name="vibrato"/> times; <paramref name="elasticity"/> (0 to 1) is how far past the start.</summary>
    public static XTween? DOPunchPosition(object? obj, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.Punch(() => t.LocalPosition, v => Alive(t).LocalPosition = v, punch, duration, vibrato, elasticity, snapping), t);
    }

    /// <summary>A punch of the rotation, in Euler degrees.</summary>
    public static XTween? DOPunchRotation(object? obj, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.Punch(() => t.LocalEulerAngles, v => Alive(t).LocalEulerAngles = v, punch, duration, vibrato, elasticity), t);
    }

    public static XTween? DOPunchScale(object? obj, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.Punch(() => t.LocalScale, v => Alive(t).LocalScale = v, punch, duration, vibrato, elasticity), t);
    }

    /// <summary>A shake of the position within <paramref name="strength"/> per axis, fading out, never snapped.</summary>
    public static XTween? DOShakePosition(object? obj, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.Shake(() => t.LocalPosition, v => Alive(t).LocalPosition = v, duration, strength, vibrato, randomness, snapping: false, fadeOut: true), t);
    }

    /// <summary>A shake of the rotation within <paramref name="strength"/> degrees per axis, fading out.</summary>
    public static XTween? DOShakeRotation(object? obj, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.Shake(() => t.LocalEulerAngles, v => Alive(t).LocalEulerAngles = v, duration, strength, vibrato, randomness, fadeOut: true), t);
    }

    /// <summary>A shake of the rotation, the same strength on every axis.</summary>
    public static XTween? DOShakeRotation(object? obj, float duration, float strength, int vibrato = 10, float randomness = 90f) =>
        DOShakeRotation(obj, duration, new Vector3(strength), vibrato, randomness);

    public static XTween? DOShakeScale(object? obj, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.Shake(() => t.LocalScale, v => Alive(t).LocalScale = v, duration, strength, vibrato, randomness, fadeOut: true), t);
    }

    /// <summary>A shake of the scale, the same strength on every axis.</summary>
    public static XTween? DOShakeScale(object? obj, float duration, float strength, int vibrato = 10, float randomness = 90f) =>
        DOShakeScale(obj, duration, new Vector3(strength), vibrato, randomness);

    /// <summary>Adds <paramref name="by"/> to the world position, adding up with other blendable tweens on the transform.</summary>
    public static XTween? DOBlendableMoveBy(object? obj, Vector3 by, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.BlendableBy(() => t.Position, v => Alive(t).Position = v, by, duration, snapping), t);
    }

    public static XTween? DOBlendableLocalMoveBy(object? obj, Vector3 by, float duration, bool snapping = false)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.BlendableBy(() => t.LocalPosition, v => Alive(t).LocalPosition = v, by, duration, snapping), t);
    }

    /// <summary>Turns the world rotation by <paramref name="by"/> Euler degrees, blendable.</summary>
    public static XTween? DOBlendableRotateBy(object? obj, Vector3 by, float duration, int mode = 0)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.BlendableRotateBy(() => t.Rotation, q => Alive(t).Rotation = q, by, duration, (RotateMode)mode), t);
    }

    public static XTween? DOBlendableLocalRotateBy(object? obj, Vector3 by, float duration, int mode = 0)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.BlendableRotateBy(() => t.LocalRotation, q => Alive(t).LocalRotation = q, by, duration, (RotateMode)mode), t);
    }

    public static XTween? DOBlendableScaleBy(object? obj, Vector3 by, float duration)
    {
        if (As<Transform>(obj) is not { } t) return null;
        return Wrap(Manager.BlendableBy(() => t.LocalScale, v => Alive(t).LocalScale = v, by, duration), t);
    }
}
