/*
 * Setup copies the points and turns the leg durations into running end times. Startup then reads
 * the start value and resolves the points against it, and ApplyLoop uses both lists to find the
 * current leg, ease within it and write the result. The relative flag is first read in Startup, so
 * a factory can still set it after Setup.
 */
using System.Numerics;
using Tarnvale.Tween.Core;
using Tarnvale.Tween.Plugins;

namespace Tarnvale.Tween.Effects;

/// <summary>
/// Moves a 3-vector through a list of points in turn, each leg taking its own duration and easing with
/// the tween's curve. Relative points are offsets from the start value (punches and shakes are built
/// so). An axis constraint limits the axes written; the others keep their live values.
/// </summary>
public sealed class Vector3ArrayTweener : Core.Tween
{
    private readonly List<Vector3> points = [];
    private readonly List<Vector3> absolute = [];
    /// <summary>
    /// Running end time of each leg, never decreasing: durations 0.2 and 0.3 give 0.2 and 0.5.
    /// </summary>
    private readonly List<float> legEnds = [];
    private Func<Vector3>? getter;
    private Action<Vector3>? setter;
    private bool snapping;
    private AxisConstraint axes;
    private Vector3 start;

    public override TweenKind Kind => TweenKind.Tweener;

    internal void Setup(Func<Vector3> valueGetter, Action<Vector3> valueSetter, ReadOnlySpan<Vector3> to, ReadOnlySpan<float> durations, bool snap, AxisConstraint axisConstraint)
    {
        getter = valueGetter;
        setter = valueSetter;
        snapping = snap;
        axes = axisConstraint;
        points.Clear();
        legEnds.Clear();
        var total = 0f;
        for (var i = 0; i < to.Length; i++)
        {
            points.Add(to[i]);
            // A negative or NaN duration counts as zero, which keeps the end times in order.
            total += durations[i] > 0f ? durations[i] : 0f;
            legEnds.Add(total);
        }

        duration = total;
    }

    protected override void OnRelease()
    {
        // Dropping the delegates stops a released tween from keeping their targets alive.
        getter = null;
        setter = null;
    }

    protected override void Startup()
    {
        start = getter!();
        absolute.Clear();
        // Rebuilt from the untouched points, so offsets don't pile up if this runs again.
        foreach (var point in points) absolute.Add(isRelative ? start + point : point);
    }

    internal override void ChangeEndValue(object newEndValue, float newDuration, bool snapStartValue) =>
        throw new InvalidOperationException("ChangeEndValue does not apply to a tween through several points (a punch, shake or point list).");

    protected override bool ApplyLoop(int loopIndex, float localPosition, bool withCallbacks)
    {
        if (absolute.Count == 0) return true;
        var at = LoopFraction(loopIndex, localPosition) * duration;
        // With ends 0.2 and 0.5, time 0.3 falls in leg 1, a third of the way along.
        var leg = 0;
        while (leg < legEnds.Count - 1 && at > legEnds[leg]) leg++;
        var legStart = leg == 0 ? 0f : legEnds[leg - 1];
        var legLength = legEnds[leg] - legStart;
        // A leg without length jumps straight to its end point.
        var legT = legLength > 0f ? Math.Clamp((at - legStart) / legLength, 0f, 1f) : 1f;
        var from = leg == 0 ? start : absolute[leg - 1];
        var value = from + (absolute[leg] - from) * EaseFraction(legT);
        // Each further loop shifts by the whole travel, which is zero for a punch ending at its
        // start.
        if (loopType == LoopType.Incremental && loopIndex > 0) value += (absolute[^1] - start) * loopIndex;
        if (snapping) value = Vector3.Round(value);
        if (axes != AxisConstraint.None)
        {
            var live = getter!();
            value = new Vector3(
                (axes & AxisConstraint.X) != 0 ? value.X : live.X,
                (axes & AxisConstraint.Y) != 0 ? value.Y : live.Y,
                (axes & AxisConstraint.Z) != 0 ? value.Z : live.Z);
        }

        // The setter runs caller code that may change the version; false reports that.
        var v = version;
        setter!(value);
        return version == v;
    }
}
