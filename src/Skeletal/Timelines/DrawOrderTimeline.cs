using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>
/// The order slots draw in, held from each key to the next: per key, every slot index once in
/// drawing order, or null for the setup order. Like attachments it applies at weight one half or more.
/// </summary>
public sealed class DrawOrderTimeline : Timeline
{
    private readonly float[] times;
    private readonly int[]?[] orders;

    public DrawOrderTimeline(float[] times, int[]?[] orders, int slotCount)
    {
        if (times.Length != orders.Length) throw new SkeletonFormatException($"draw order: {times.Length} keys, {orders.Length} orders");
        CheckTimes(times, "draw order");
        foreach (var order in orders)
        {
            if (order is null) continue;
            if (order.Length != slotCount || order.Distinct().Count() != slotCount || order.Any(i => (uint)i >= (uint)slotCount))
                throw new SkeletonFormatException($"draw order: a key must list each of the {slotCount} slots once");
        }

        this.times = times;
        this.orders = orders;
    }

    public ReadOnlySpan<float> Times => times;

    public IReadOnlyList<int[]?> Orders => orders;

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        if (alpha < 0.5f) return;
        var frame = FrameAt(times, time);
        if (frame < 0) return;
        var drawOrder = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        if (orders[frame] is not { } order)
        {
            for (var i = 0; i < slots.Length; i++) drawOrder[i] = slots[i];
            return;
        }

        for (var i = 0; i < order.Length; i++) drawOrder[i] = slots[order[i]];
    }
}
