using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Paths;

namespace Tarnvale.Tween.Factory;

/// <summary>Path tweens of a 3-vector position.</summary>
public static class PathTweens
{
    /// <summary>
    /// Moves a position from where it is through <paramref name="waypoints"/> at an even speed. A curve takes
    /// <paramref name="resolution"/> samples per segment (more is smoother and more exact in speed). With
    /// <paramref name="setRotation"/> the object turns along the path as <paramref name="pathMode"/> says,
    /// facing <paramref name="lookAhead"/> (a share of the path) ahead.
    /// </summary>
    public static TweenHandle Path(this TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10, Color? gizmoColor = null,
        Action<Quaternion>? setRotation = null, float lookAhead = 0.01f, Vector3? up = null)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (waypoints.Length == 0) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        var tween = manager.Spawn<PathTweener>();
        tween.Setup(getter, setter, waypoints, duration, pathType, pathMode, resolution, gizmoColor ?? Color.White);
        if (setRotation is not null) tween.SetOrientation(setRotation, lookAhead, up ?? Vector3.UnitY);
        return new TweenHandle(tween);
    }
}
