using Tarnvale.Skeletal.Data;
using Tarnvale.Skeletal.Pose;

namespace Tarnvale.Skeletal.Timelines;

/// <summary>
/// Which image a slot shows, by name (null for none), held from each key to the next. As a choice it
/// does not blend: it applies while its weight is at least one half.
/// </summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly float[] times;
    private readonly string?[] names;

    public AttachmentTimeline(int slot, float[] times, string?[] names)
    {
        if (times.Length != names.Length) throw new SkeletonFormatException($"attachment of slot {slot}: {times.Length} keys, {names.Length} names");
        CheckTimes(times, $"attachment of slot {slot}");
        Slot = slot;
        this.times = times;
        this.names = names;
    }

    public int Slot { get; }

    public ReadOnlySpan<float> Times => times;

    public IReadOnlyList<string?> Names => names;

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        if (alpha < 0.5f) return;
        var frame = FrameAt(times, time);
        if (frame < 0) return;
        var slot = skeleton.Slots[Slot];
        slot.Attachment = names[frame] is { } name ? skeleton.GetAttachment(Slot, name) : null;
    }
}
