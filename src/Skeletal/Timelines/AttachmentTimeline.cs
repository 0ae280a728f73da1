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

    /// <summary>The skeleton data that numbered this timeline, or null.</summary>
    internal SkeletonData? Owner { get; set; }

    /// <summary>This timeline's number among <see cref="Owner"/>'s image timelines.</summary>
    internal int Number { get; set; } = -1;

    public ReadOnlySpan<float> Times => times;

    public IReadOnlyList<string?> Names => names;

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        if (alpha < 0.5f) return;
        var frame = FrameAt(times, time);
        if (frame < 0) return;
        skeleton.Slots[Slot].Attachment = skeleton.AttachmentOfKey(this, frame);
    }

    /// <summary>Looks every key's image up in <paramref name="skeleton"/>'s current skin (once per skin, not per frame).</summary>
    internal Attachment?[] Resolve(Skeleton skeleton)
    {
        var resolved = new Attachment?[names.Length];
        for (var i = 0; i < names.Length; i++) resolved[i] = Resolve(skeleton, i);
        return resolved;
    }

    /// <summary>Looks key <paramref name="frame"/>'s image up in <paramref name="skeleton"/>'s current skin.</summary>
    internal Attachment? Resolve(Skeleton skeleton, int frame) => names[frame] is { } name ? skeleton.GetAttachment(Slot, name) : null;
}
