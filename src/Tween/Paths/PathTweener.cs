using System.Numerics;
using Tarnvale.Engine.Mathematics;
using Tarnvale.Tween.Core;

namespace Tarnvale.Tween.Paths;

/// <summary>
/// Moves a position along a path that starts where the value is and runs through the waypoints, at an
/// even speed. Reaching a point fires the waypoint handler with its index (0 is the start, 1 the first
/// waypoint). Given a rotation setter, it turns the object towards a point a little ahead on the path.
/// </summary>
public sealed class PathTweener : Core.Tween
{
    private readonly List<Vector3> waypoints = [];
    private readonly List<Vector3> through = [];
    private readonly Path path = new();
    private Func<Vector3>? getter;
    private Action<Vector3>? setter;
    private Action<Quaternion>? orient;
    private PathType pathType;
    private PathMode pathMode;
    private int resolution;
    private float lookAhead;
    private Vector3 up;
    private float durationSetting;
    private Vector3 start;
    private int lastPoint;

    public override TweenKind Kind => TweenKind.Tweener;

    /// <summary>The colour a debug view draws the path in.</summary>
    public Color GizmoColor { get; private set; }

    internal void Setup(Func<Vector3> valueGetter, Action<Vector3> valueSetter, ReadOnlySpan<Vector3> points, float seconds, PathType type, PathMode mode, int samplesPerSegment, Color gizmoColor)
    {
        getter = valueGetter;
        setter = valueSetter;
        waypoints.Clear();
        foreach (var point in points) waypoints.Add(point);
        pathType = type;
        pathMode = mode;
        resolution = Math.Max(1, samplesPerSegment);
        GizmoColor = gizmoColor;
        orient = null;
        lookAhead = 0.01f;
        up = Vector3.UnitY;
        durationSetting = seconds > 0f ? seconds : 0f;
        duration = durationSetting;
        lastPoint = -1;
    }

    /// <summary>Lets the tween turn the object along the path, looking <paramref name="ahead"/> (a share of the path) forward.</summary>
    internal void SetOrientation(Action<Quaternion> rotationSetter, float ahead, Vector3 upDirection)
    {
        orient = rotationSetter;
        lookAhead = Math.Clamp(ahead, 0.0001f, 0.9999f);
        up = upDirection == Vector3.Zero ? Vector3.UnitY : upDirection;
    }

    protected override void OnRelease()
    {
        getter = null;
        setter = null;
        orient = null;
    }

    protected override void Startup()
    {
        start = getter!();
        through.Clear();
        through.Add(start);
        foreach (var point in waypoints) through.Add(isRelative ? start + point : point);
        path.Build(through, pathType, resolution);
        if (isSpeedBased) duration = durationSetting > 0f ? path.Length / durationSetting : 0f;
        lastPoint = -1;
    }

    internal override void ChangeEndValue(object newEndValue, float newDuration, bool snapStartValue) =>
        throw new InvalidOperationException("ChangeEndValue does not apply to a path tween: give it a new path instead.");

    internal override void GotoWaypoint(int waypointIndex, bool andPlay)
    {
        if (!isInitialized) Initialize();
        var index = Math.Clamp(waypointIndex, 0, path.PointCount - 1);
        Goto(path.PointFraction(index) * duration, andPlay);
    }

    protected override bool ApplyLoop(int loopIndex, float localPosition, bool withCallbacks)
    {
        var fraction = Math.Clamp(EaseFraction(LoopFraction(loopIndex, localPosition)), 0f, 1f);
        var offset = loopType == LoopType.Incremental && loopIndex > 0 ? (path.End - start) * loopIndex : Vector3.Zero;
        var position = path.PositionAt(fraction) + offset;
        var v = version;
        setter!(position);
        if (version != v) return false;
        if (orient is not null && pathMode != PathMode.Ignore)
        {
            orient(Facing(fraction, position - offset));
            if (version != v) return false;
        }

        var point = path.PointIndexAt(fraction);
        if (point != lastPoint)
        {
            var previous = lastPoint;
            lastPoint = point;
            if (withCallbacks && callbacks?.onWaypointChange is { } waypoint)
            {
                // Every point passed on the way, in the order passed (from the start on the first update).
                var step = point > previous ? 1 : -1;
                for (var i = previous + step; i != point + step; i += step)
                {
                    waypoint(i);
                    if (version != v) return false;
                }
            }
        }

        return true;
    }

    private Quaternion Facing(float fraction, Vector3 position)
    {
        var direction = fraction + lookAhead <= 1f
            ? path.PositionAt(fraction + lookAhead) - position
            : position - path.PositionAt(fraction - lookAhead);
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return pathMode switch
        {
            PathMode.TopDown2D => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z)),
            PathMode.Sidescroller2D => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(direction.Y, direction.X)),
            _ => MathUtil.LookRotation(direction, up),
        };
    }
}
